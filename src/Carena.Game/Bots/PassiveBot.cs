using System.Numerics;

namespace Carena.Game;

/// <summary>A bot that wanders: it keeps a random heading for a random time, then draws another.</summary>
public class PassiveBot : BotManager
{
    /// <summary>Shortest time a heading is kept, in seconds.</summary>
    public float minChangeTime;

    /// <summary>Longest time a heading is kept, in seconds.</summary>
    public float maxChangeTime;

    /// <summary>How long the current heading is kept, in seconds.</summary>
    public float currentDelay;

    /// <summary>Time spent on the current heading, in seconds.</summary>
    public float currentTime;

    /// <summary>The current heading.</summary>
    public Vector3 currentDirection;

    /// <summary>Reads the heading delays from the bot tuning; the first step picks a heading at once.</summary>
    public PassiveBot()
    {
        var vars = GameManager.Instance.botVars;
        minChangeTime = vars.minChangeDelay;
        maxChangeTime = vars.maxChangeDelay;
        currentDelay = World.Random.Range(minChangeTime, maxChangeTime);
        currentTime = maxChangeTime + 1f;
        currentDirection = Vector3.Zero;
    }

    /// <inheritdoc/>
    public override Vector3 calculate()
    {
        currentTime += DeltaTime;
        if (currentTime < currentDelay)
            return currentDirection;
        currentTime = 0f;
        currentDelay = World.Random.Range(minChangeTime, maxChangeTime);
        currentDirection = GetRandomDirection();
        return currentDirection;
    }
}
