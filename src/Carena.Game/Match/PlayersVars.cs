namespace Carena.Game;

/// <summary>Car tuning; each car copies the values it uses when it is built.</summary>
public sealed class PlayersVars
{
    /// <summary>How fast the travel direction turns toward the car's facing, in degrees per second.</summary>
    public float maxRotationSpeed = 360f;

    /// <summary>How fast the car's facing turns toward the steering input, in degrees per second.</summary>
    public float maxDriftRotationSpeed = 1080f;

    /// <summary>Cruising (maximum) speed, in units per second.</summary>
    public float speed = 0.2f;

    /// <summary>Speed at the widest drift angle.</summary>
    public float minSpeed = 1f;

    /// <summary>Speed while boosting.</summary>
    public float boostSpeed = 0.5f;

    /// <summary>Carried; nothing reads it.</summary>
    public float trailStartSize = 1f;

    /// <summary>Carried; nothing reads it.</summary>
    public float trailMaxSize = 2.5f;

    /// <summary>Camera zoom (orthographic half-height) at score 0 and in the menu.</summary>
    public float cameraStartZoom = 5f;

    /// <summary>Camera zoom at <see cref="maxSizeScore"/>.</summary>
    public float cameraMaxZoom = 10f;

    /// <summary>Trail particle lifetime at score 0, in seconds.</summary>
    public float trailStartingDuration = 0.4f;

    /// <summary>Upper bound of the trail lifetime, in seconds.</summary>
    public float trailMaxDuration = 5f;

    /// <summary>Trail lifetime added per score point, in seconds.</summary>
    public float trailDurationPerScore = 0.05f;

    /// <summary>Copied into each car; nothing uses it.</summary>
    public float boostLossInterval = 1f;

    /// <summary>Copied into each car; nothing uses it.</summary>
    public int boostLossPerInterval = 10;

    /// <summary>Score at which camera zoom and bumper width stop growing.</summary>
    public float maxSizeScore = 1000f;

    /// <summary>Lower bound of a bot's random starting score.</summary>
    public int minRandomStartingScore;

    /// <summary>Upper bound (exclusive) of a bot's random starting score.</summary>
    public int maxrandomStartingScore = 1000;

    /// <summary>Scales the backward push of a bounce.</summary>
    public float bounceForce = 1f;

    /// <summary>Length of the backward push, in seconds.</summary>
    public float bounceDuration = 0.5f;

    /// <summary>Time to regain speed after a bounce, in seconds.</summary>
    public float bounceAccelerationDuration = 0.5f;

    /// <summary>Bumper sprite width at score 0.</summary>
    public float bumperMinWidth = 1.1f;

    /// <summary>Bumper width reference at <see cref="maxSizeScore"/>.</summary>
    public float bumperMaxWidth = 7.1f;

    /// <summary>Carried; nothing reads it.</summary>
    public float bumperMinYScale = 1f;

    /// <summary>Carried; nothing reads it.</summary>
    public float bumperMaxYScale = 1f;

    /// <summary>Spawn protection time, in seconds.</summary>
    public float invincibilityDuration = 3f;

    /// <summary>Car opacity while protected.</summary>
    public float invincibilityAlpha = 0.5f;

    /// <summary>Final part of the protection during which the car blinks, in seconds.</summary>
    public float invincibilityFlickerDuration = 1f;

    /// <summary>Half-period of the blink, in seconds.</summary>
    public float invincibilityFlickerSpeed = 0.3f;

    /// <summary>Carried; nothing reads it.</summary>
    public float savePositionFrequency = 0.2f;

    /// <summary>Largest angle between facing and travel direction, in degrees.</summary>
    public float maxDriftAngle = 90f;

    /// <summary>Length of one boost, in seconds.</summary>
    public float boostDuration = 0.5f;

    /// <summary>Time after a boost before the next is available, in seconds.</summary>
    public float boostCooldown = 2f;

    /// <summary>Time to fall back from boost speed to cruising speed, in seconds.</summary>
    public float boostDecelerationDuration = 0.25f;

    /// <summary>Fewest big food items a dead car leaves (before the extra one).</summary>
    public int minFoodSpawnOnDeath = 5;

    /// <summary>Most big food items a dead car leaves (before the extra one).</summary>
    public int maxFoodSpawnOnDeath = 20;

    /// <summary>A copy of the record that shares nothing with it.</summary>
    public PlayersVars Copy() => (PlayersVars)MemberwiseClone();
}
