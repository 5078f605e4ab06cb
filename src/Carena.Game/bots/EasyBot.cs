using System.Numerics;

namespace Carena.Game;

/// <summary>A bot that hunts food.</summary>
public sealed class EasyBot : BotManager
{
    /// <summary>The food target; the origin means none.</summary>
    public Vector3 target;

    /// <summary>Food search radius.</summary>
    public float radiusDetection;

    /// <summary>Arrival distance factor.</summary>
    public float proximityDistance;

    /// <summary>Wait between food searches, in seconds.</summary>
    public float delayBeforeRescan;

    /// <summary>Time after which a target is given up, in seconds.</summary>
    public float timeToFillObjective;

    /// <summary>The search wait and the time on the current target.</summary>
    public float currentDelay;

    /// <summary>Wander heading.</summary>
    public Vector3 randomDir;

    // TODO(KILLS): calculate().
}
