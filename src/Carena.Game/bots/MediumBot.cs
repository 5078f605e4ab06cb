using System.Numerics;

namespace Carena.Game;

/// <summary>A bot that hunts food and charges with a boost at a car straight ahead.</summary>
public sealed class MediumBot : BotManager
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

    /// <summary>Length of the forward enemy probe.</summary>
    public float enemyRadiusDetection;

    /// <summary>Charge heading; the origin means none.</summary>
    public Vector3 runDir;

    /// <summary>How long a charge heading holds, in seconds.</summary>
    public float runDelay;

    /// <summary>Time into the current charge.</summary>
    public float currentRunDelay;

    // TODO(KILLS): calculate().
}
