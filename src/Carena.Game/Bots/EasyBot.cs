using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>A bot that hunts food: it drives to the best item in range, wanders while none is, gives up slow targets.</summary>
public class EasyBot : BotManager
{
    /// <summary>The point driven to; zero means none.</summary>
    public Vector3 target;

    /// <summary>Radius of the food search.</summary>
    public float radiusDetection;

    /// <summary>A target is reached within this factor of the car sprite's height.</summary>
    public float proximityDistance;

    /// <summary>Wait between food searches while wandering, in seconds.</summary>
    public float delayBeforeRescan;

    /// <summary>A target not reached after this long is given up, in seconds.</summary>
    public float timeToFillObjective;

    /// <summary>One timer for two uses: the wait before the next search, and the time on the current target.</summary>
    public float currentDelay;

    /// <summary>The wandering heading.</summary>
    public Vector3 randomDir;

    /// <summary>Reads the easy bot's search radius and delays from the bot tuning.</summary>
    public EasyBot() : this(GameManager.Instance.botVars.easyRadiusDetection,
        GameManager.Instance.botVars.easyDelayBetweenRescan)
    {
    }

    /// <summary>Sets up a food hunter with its search radius and rescan delay.</summary>
    protected EasyBot(float radius, float rescanDelay)
    {
        var vars = GameManager.Instance.botVars;
        target = Vector3.Zero;
        radiusDetection = radius;
        proximityDistance = vars.proximityDistance;
        delayBeforeRescan = rescanDelay;
        timeToFillObjective = vars.timeToFillObjective;
        currentDelay = delayBeforeRescan;
        randomDir = Vector3.Zero;
    }

    /// <inheritdoc/>
    public override Vector3 calculate()
    {
        if (target != Vector3.Zero && HasReached(target))
            Arrive();
        return HuntFood();
    }

    /// <summary>True when the car is within <see cref="proximityDistance"/> car heights of a point.</summary>
    protected bool HasReached(Vector3 point) =>
        Vector3.Distance(player.transform.Position, point) <= proximityDistance * CarHeight();

    // The arrival distance scales with the car body sprite's height in the world.
    private float CarHeight() => player.renderer is { } body ? body.Bounds.Height : 0f;

    /// <summary>Remembers the reached target and searches again in this step.</summary>
    protected void Arrive()
    {
        oldFoodTargets.Add(target);
        currentDelay = delayBeforeRescan;
        target = Vector3.Zero;
    }

    /// <summary>Searches, heads for the target, or wanders; gives the target up when it takes too long.</summary>
    protected Vector3 HuntFood()
    {
        float dt = DeltaTime;
        if (target == Vector3.Zero)
        {
            if (currentDelay >= delayBeforeRescan)
            {
                if (Retarget(out var heading))
                    return heading;
                currentDelay = 0f;
            }
            currentDelay += dt;
            return EngineMath.SafeNormalize(randomDir);
        }

        currentDelay += dt;
        if (currentDelay < timeToFillObjective)
            return HeadFor(target);

        oldFoodTargets.Add(target);
        if (oldFoodTargets.Count >= oldFoodTargetsMaxCount)
            oldFoodTargets.RemoveAt(0);
        currentDelay = 0f;
        return Retarget(out var next) ? next : EngineMath.SafeNormalize(randomDir);
    }

    // Searches for a new target and heads for it; with none found, draws a new wandering heading instead.
    private bool Retarget(out Vector3 heading)
    {
        target = GetNewFoodTarget(radiusDetection);
        if (target != Vector3.Zero)
        {
            heading = HeadFor(target);
            return true;
        }
        randomDir = GetRandomDirection();
        heading = Vector3.Zero;
        return false;
    }
}
