using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The match's short-lived effects: a car's explosion, the sparks of bumpers meeting, tire marks.</summary>
public static class EffectArt
{
    /// <summary>Seconds an explosion lasts before it removes itself.</summary>
    public const float ExplosionLife = 1f;

    /// <summary>Seconds the sparks last before they remove themselves.</summary>
    public const float SparksLife = 0.6f;

    /// <summary>Particles in an explosion's burst.</summary>
    public const int ExplosionParticles = 30;

    /// <summary>Particles in a burst of sparks.</summary>
    public const int SparkParticles = 10;

    private static readonly Sprite RingSprite = new(SpriteShape.Ring, Thickness: 0.15f);

    /// <summary>Builds an explosion: a burst in the car's colour (see <see cref="TintExplosion"/>) and a white
    /// ring growing and fading in 0.4 s; it fires on its first frame and removes itself after
    /// <see cref="ExplosionLife"/>.</summary>
    public static SceneObject BuildExplosion(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new SceneObject(world, "Explosion") { Layer = world.Layers.NameToLayer("Effects") };
        var burst = AddBurst(root, ExplosionParticles, new FloatRange(0.5f, 0.9f), new FloatRange(3f, 9f), 2.5f,
            new FloatRange(0.25f, 0.55f), 0.3f, 30);
        burst.ShapeRadius = 0.3f;
        Tint(burst, Color.White);

        var ring = root.AddComponent<SpriteRenderer>();
        ring.Sprite = RingSprite;
        ring.Size = new(0.6f, 0.6f);
        ring.SortingOrder = 31;

        var effect = root.AddComponent<BurstEffect>();
        effect.Burst = burst;
        effect.Ring = ring;
        effect.RingSeconds = 0.4f;
        effect.Life = ExplosionLife;
        return root;
    }

    /// <summary>Recolours an explosion's burst to a dead car's colour.</summary>
    /// <remarks>The burst fires on the explosion's first frame: recolour it in the frame it is created.</remarks>
    public static void TintExplosion(SceneObject explosion, Color carColor)
    {
        ArgumentNullException.ThrowIfNull(explosion);
        if (explosion.GetComponent<ParticleSystem>() is { } burst)
            Tint(burst, carColor);
    }

    /// <summary>Makes an explosion bigger: more and faster particles, larger ones, a wider ring.</summary>
    /// <remarks>Call it in the frame the explosion is created, before its burst fires.</remarks>
    public static void Enlarge(SceneObject explosion, float factor)
    {
        ArgumentNullException.ThrowIfNull(explosion);
        if (explosion.GetComponent<ParticleSystem>() is { } burst)
        {
            burst.BurstCount = (int)(burst.BurstCount * factor);
            burst.MaxParticles = Math.Max(burst.MaxParticles, burst.BurstCount);
            burst.StartSpeed = new FloatRange(burst.StartSpeed.Min * factor, burst.StartSpeed.Max * factor);
            burst.StartSize = new FloatRange(burst.StartSize.Min * factor, burst.StartSize.Max * factor);
        }
        if (explosion.GetComponent<BurstEffect>() is { } effect)
        {
            effect.RingEndSize *= factor;
            effect.RingSeconds *= 1.25f;
        }
    }

    /// <summary>Builds a burst of yellow-white sparks that fires on its first frame and removes itself after
    /// <see cref="SparksLife"/>.</summary>
    public static SceneObject BuildSparks(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new SceneObject(world, "Sparks") { Layer = world.Layers.NameToLayer("Effects") };
        var spark = AddBurst(root, SparkParticles, new FloatRange(0.3f, 0.5f), new FloatRange(4f, 9f), 3f,
            new FloatRange(0.16f, 0.3f), 0.5f, 32);
        spark.StartColor = Palette.Spark;
        spark.EndColor = Palette.Spark.WithAlpha(0f);
        var effect = root.AddComponent<BurstEffect>();
        effect.Burst = spark;
        effect.Life = SparksLife;
        return root;
    }

    /// <summary>Builds a tire-mark ribbon (near-black at 80 % opacity, fading out); its owner sets its time and
    /// drawing order and removes it.</summary>
    public static SceneObject BuildTireTrail(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new SceneObject(world, "TireTrail") { Layer = world.Layers.NameToLayer("Effects") };
        var trail = root.AddComponent<TrailRenderer>();
        trail.StartColor = Palette.TireMark.WithAlpha(0.8f);
        trail.EndColor = Palette.TireMark.WithAlpha(0f);
        trail.StartWidth = 0.12f;
        trail.EndWidth = 0.12f;
        trail.MinVertexDistance = 0.15f;
        trail.SortingOrder = -100;
        return root;
    }

    // A particle system that fires all its particles at once when its effect plays, never on its own.
    private static ParticleSystem AddBurst(SceneObject root, int count, FloatRange lifetime, FloatRange speed,
        float drag, FloatRange size, float endSize, int order)
    {
        var burst = root.AddComponent<ParticleSystem>();
        burst.PlayOnEnable = false;
        burst.RateOverTime = 0f;
        burst.BurstCount = count;
        burst.MaxParticles = count;
        burst.StartLifetime = lifetime;
        burst.StartSpeed = speed;
        burst.Drag = drag;
        burst.StartSize = size;
        burst.EndSizeMultiplier = endSize;
        burst.SortingOrder = order;
        return burst;
    }

    private static void Tint(ParticleSystem burst, Color color)
    {
        burst.StartColor = color.WithAlpha(1f);
        burst.EndColor = color.WithAlpha(0f);
    }
}
