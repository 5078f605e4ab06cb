using System.Numerics;
using Carena.Engine.Audio;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Desktop;

/// <summary>Every few seconds blows up one showcase car other than the followed one and puts it back somewhere else.</summary>
internal sealed class ShowcaseDirector : Component
{
    private float _next = 3f;

    public List<(ShowcaseDriver Driver, Color Color)> Cars { get; } = [];
    public float Bounds { get; set; } = 50f;
    public AudioSource? ExplosionSound { get; set; }
    public ShowcaseHud? Hud { get; set; }

    protected override void Update()
    {
        _next -= Time.DeltaTime;
        if (_next > 0f || Cars.Count < 2)
            return;
        _next = Random.Range(3f, 5f);
        // The first car is the one the camera follows: it survives.
        var (driver, color) = Cars[Random.Range(1, Cars.Count)];
        var p = driver.Transform.Position;
        ShowcaseExplosion.Spawn(World, new Vector2(p.X, p.Y), color);
        ExplosionSound?.Play();
        Hud?.Announce($"{driver.Name} exploded");
        float r = Bounds * 0.8f;
        driver.Respawn(new Vector2(Random.Range(-r, r), Random.Range(-r, r)), Random.Range(-180f, 180f));
    }
}
