using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Creates a car's scene object from a catalogue template.</summary>
public static class PlayerBuilder
{
    // A new car appears within this share of the arena's half-width, never right at the wall.
    private const float SpawnAreaShare = 0.9f;

    /// <summary>A new car object under <paramref name="parent"/>: a random catalogue car, or the selected one.</summary>
    /// <exception cref="InvalidOperationException">The catalogue holds no car.</exception>
    public static SceneObject getPlayer(SceneObject parent, bool random)
    {
        var gm = GameManager.Instance;
        var world = parent.World;
        var shop = gm.shopManager;
        Template? template;
        if (random)
            template = shop.carTemplates.Count > 0 ? shop.BotTemplate(world.Random.Range(0, shop.carTemplates.Count)) : null;
        else
            template = shop.playersCar?.carTemplate ?? (shop.shopCars.Count > 0 ? shop.shopCars[0].carTemplate : null);
        if (template is null)
            throw new InvalidOperationException("The car catalogue holds no car to build.");
        float limit = SpawnAreaShare * gm.mapBounds;
        float x = world.Random.Range(-limit, limit);
        float y = world.Random.Range(-limit, limit);
        return world.Instantiate(template, new Vector3(x, y, 0f), Quaternion.Identity, parent.Transform);
    }
}
