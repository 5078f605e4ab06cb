using System.Numerics;

namespace Carena.Game;

/// <summary>A bot that wanders.</summary>
public sealed class PassiveBot : BotManager
{
    /// <summary>Shortest time on one heading, in seconds.</summary>
    public float minChangeTime;

    /// <summary>Longest time on one heading, in seconds.</summary>
    public float maxChangeTime;

    /// <summary>How long to keep the current heading.</summary>
    public float currentDelay;

    /// <summary>Time on the current heading.</summary>
    public float currentTime;

    /// <summary>The current heading.</summary>
    public Vector3 currentDirection;

    // TODO(KILLS): calculate().
}
