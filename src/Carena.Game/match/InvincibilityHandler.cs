using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Spawn protection of a new car: see-through, no colliders, blinking at the end.</summary>
public sealed class InvincibilityHandler : Component
{
    /// <summary>Length of the protection, in seconds.</summary>
    public float invincibilityDuration = 3f;

    /// <summary>Opacity while protected.</summary>
    public float invincibilityAlpha = 0.3f;

    /// <summary>Final part of the protection during which the car blinks, in seconds.</summary>
    public float invincibilityFlickerDuration = 1f;

    /// <summary>Half-period of the blink, in seconds.</summary>
    public float invincibilityFlickerSpeed = 0.2f;

    /// <summary>One minus the protected opacity.</summary>
    public float diffAlpha;

    /// <summary>Time since the protection began.</summary>
    public float totalTime;

    /// <summary>Time into the current blink half-period.</summary>
    public float currentTime;

    /// <summary>The opacity is rising in the current half-period.</summary>
    public bool increase = true;

    /// <summary>The protected car.</summary>
    public Player? p;

    /// <summary>The sprites whose opacity changes.</summary>
    public List<SpriteRenderer> renderers = [];

    // TODO(KILLS): start, per-frame blink and the end of the protection.
}
