using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Runs a one-shot effect: fires its particle bursts where the effect was placed, grows and fades its
/// ring, and removes the effect's object when its life is over.</summary>
/// <remarks>
/// The bursts wait for the effect's first frame, so that the object has been placed (and recoloured) by
/// whoever created it; particles live in world space and would otherwise start at the origin.
/// </remarks>
internal sealed class BurstEffect : Component
{
    public ParticleSystem? Burst { get; set; }

    public SpriteRenderer? Ring { get; set; }

    public float RingSeconds { get; set; } = 0.4f;

    public float RingStartSize { get; set; } = 0.6f;

    public float RingEndSize { get; set; } = 5f;

    /// <summary>Seconds from the first frame until the object is removed.</summary>
    public float Life { get; set; } = 1f;

    public float Age { get; private set; }

    protected override void Start()
    {
        Burst?.Emit(Burst.BurstCount);
        SceneObject.Destroy(Life);
        Apply();
    }

    protected override void Update()
    {
        Age += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (Ring is null)
            return;
        float k = RingSeconds > 0f ? Age / RingSeconds : 1f;
        if (k >= 1f)
        {
            Ring.Visible = false;
            return;
        }
        float size = RingStartSize + (RingEndSize - RingStartSize) * k;
        Ring.Size = new Vector2(size, size);
        Ring.Color = Color.White.WithAlpha(1f - k);
    }
}
