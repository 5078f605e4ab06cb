using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>One food item.</summary>
public sealed class Food : Component
{
    /// <summary>False for items created when the pool was empty: those are not replaced when eaten.</summary>
    public bool isPersistent = true;

    /// <summary>X index of the zone list that holds the item.</summary>
    public int zoneX;

    /// <summary>Y index of the zone list that holds the item.</summary>
    public int zoneY;

    /// <summary>The item's current drift.</summary>
    public FoodMover? mover;

    /// <summary>Big item.</summary>
    public bool isBig { get; private set; }

    /// <summary>Points given when eaten.</summary>
    public int points { get; private set; }

    /// <summary>Makes the item big or small.</summary>
    public void setBig(bool big, FoodSpawner spawner)
    {
        isBig = big;
        float scale = big ? spawner.bigFoodScale : spawner.foodScale;
        Transform.LocalScale = new Vector3(scale, scale, scale);
        points = big ? spawner.bigFoodScore : spawner.foodScore;
        var glow = Tools.getChildWithName(SceneObject, "Glow");
        glow?.SetActive(big);
    }

    /// <summary>Takes the item out of play and, for a persistent item, places one back at random.</summary>
    public void Eat()
    {
        var spawner = GameManager.Instance.foodSpawner;
        spawner.Eat(this);
        if (isPersistent)
            spawner.SpawnFood(Vector3.Zero, 0);
    }
}
