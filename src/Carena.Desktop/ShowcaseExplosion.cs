/*
 * Spawn builds the whole effect in code: a root object with the coloured burst and the ring, and a
 * child object with the sparks. Both particle systems emit once and then run by themselves, while
 * Update animates only the ring. The root is given a fixed lifetime at the end of Spawn, so
 * callers keep no reference.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Desktop;

/// <summary>A car's explosion in the showcase: a burst in the car's colour, a few sparks and a white ring that grows and fades.</summary>
internal sealed class ShowcaseExplosion : Component
{
    private const float RingSeconds = 0.4f;

    private SpriteRenderer? _ring;
    private float _age;

    /// <summary>Builds an explosion at a point in a car's colour; it removes itself when it has faded.</summary>
    public static void Spawn(World world, Vector2 at, Color color)
    {
        var root = new SceneObject(world, "Explosion");
        root.Transform.Position = new Vector3(at, 0f);

        var burst = root.AddComponent<ParticleSystem>();
        // With no play on enable and a rate of zero, the particles come from the single Emit call
        // below.
        burst.PlayOnEnable = false;
        burst.RateOverTime = 0f;
        burst.StartLifetime = new FloatRange(0.5f, 0.9f);
        burst.StartSpeed = new FloatRange(3f, 8f);
        burst.Drag = 2.5f;
        burst.StartSize = new FloatRange(0.25f, 0.5f);
        burst.EndSizeMultiplier = 0.3f;
        burst.StartColor = color;
        burst.EndColor = color.WithAlpha(0f);
        burst.SortingOrder = 30;
        burst.Emit(30);

        var sparks = new SceneObject(world, "Sparks");
        sparks.Transform.SetParent(root.Transform, worldPositionStays: false);
        var spark = sparks.AddComponent<ParticleSystem>();
        spark.PlayOnEnable = false;
        spark.RateOverTime = 0f;
        spark.StartLifetime = new FloatRange(0.2f, 0.45f);
        spark.StartSpeed = new FloatRange(6f, 12f);
        spark.Drag = 3f;
        spark.StartSize = new FloatRange(0.1f, 0.18f);
        spark.StartColor = Color.FromHex("#FFF3B0");
        spark.EndColor = Color.FromHex("#FFFFFF00");
        spark.SortingOrder = 31;
        spark.Emit(10);

        var effect = root.AddComponent<ShowcaseExplosion>();
        effect._ring = root.AddComponent<SpriteRenderer>();
        effect._ring.Sprite = new Sprite(SpriteShape.Ring, Thickness: 0.15f);
        effect._ring.SortingOrder = 32;
        effect._ring.Size = new Vector2(0.6f, 0.6f);
        // Must outlast the slowest part: burst particles live up to 0.9 s and the ring 0.4 s.
        root.Destroy(1.2f);
    }

    protected override void Update()
    {
        // A hidden ring marks the animation as finished, so later frames stop here until the
        // object is destroyed.
        if (_ring is null || !_ring.Visible)
            return;
        _age += Time.DeltaTime;
        float k = _age / RingSeconds;
        if (k >= 1f)
        {
            _ring.Visible = false;
            return;
        }
        // Grows from 0.6 to 5 units as k goes from 0 to 1: at 0.2 s, k is 0.5, the size 2.8 and
        // the opacity one half.
        float size = 0.6f + 4.4f * k;
        _ring.Size = new Vector2(size, size);
        _ring.Color = Color.White.WithAlpha(1f - k);
    }
}
