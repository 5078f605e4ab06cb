using System.Numerics;
using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Base of every bot driver: shared state and the sensing the levels build on.</summary>
public class BotManager
{
    /// <summary>The car being driven.</summary>
    public Player player = null!;

    /// <summary>The driver's level.</summary>
    public BotLevel level;

    /// <summary>Prey being chased.</summary>
    public Player? enemyTarget;

    /// <summary>Physics layer of bumpers.</summary>
    public int trailLayer;

    /// <summary>Physics layer of car bodies.</summary>
    public int playerLayer;

    /// <summary>Share of the arena's half-width beyond which random headings turn inward.</summary>
    public float boundsLimitPercentage = 0.9f;

    /// <summary>Length limit of <see cref="oldFoodTargets"/> when a target is given up.</summary>
    public int oldFoodTargetsMaxCount = 3;

    /// <summary>Positions of food targets reached or given up.</summary>
    public List<Vector3> oldFoodTargets = [];

    /// <summary>Scale that marks big food.</summary>
    public float bigFoodScale;

    /// <summary>Result buffer of the food search.</summary>
    public Collider2D[] colliders = new Collider2D[5];

    /// <summary>The current target is an invented point.</summary>
    public bool goingOnFakeFood;

    /// <summary>The invented point counts as big food.</summary>
    public bool fakeFoodIsBig;

    /// <summary>Carried; nothing reads it.</summary>
    public float rayCastAngleStep;

    /// <summary>Draws a level and returns its driver for the car.</summary>
    public static BotManager getRandomBot(Player p)
    {
        // TODO(KILLS): the real level draw and driver set-up; this minimal body draws the level as the tuning says.
        var vars = GameManager.Instance.botVars;
        float r = p.obj.World.Random.Value;
        var level = vars.passiveBotsChance > r ? BotLevel.Passive
            : r > 1f - vars.hardBotsChance ? BotLevel.Medium : BotLevel.Easy;
        return getBot(level, p);
    }

    /// <summary>The driver class of a level, bound to the car.</summary>
    public static BotManager getBot(BotLevel level, Player p)
    {
        BotManager bot = level switch
        {
            BotLevel.Easy => new EasyBot(),
            BotLevel.Medium or BotLevel.Hard => new MediumBot(),
            _ => new PassiveBot(),
        };
        bot.level = level;
        bot.player = p;
        return bot;
    }

    /// <summary>The input vector for this step: x, y the wished direction, z non-zero for a boost.</summary>
    public virtual Vector3 calculate() => Vector3.Zero;

    /// <summary>Does nothing.</summary>
    public virtual void avoidDeath(Player p)
    {
    }

    /// <summary>Debug drawing; no effect on play.</summary>
    public virtual void drawGizmos()
    {
    }

    /// <summary>Forgets the prey.</summary>
    public void resetEnemyTarget() => enemyTarget = null;

    /// <summary>A random unit heading that never points further outward near the edge.</summary>
    public Vector3 GetRandomDirection() => throw new NotImplementedException(); // TODO(KILLS)

    /// <summary>A point to drive to, or the origin.</summary>
    public Vector3 GetNewFoodTarget(float radiusDetection) => throw new NotImplementedException(); // TODO(KILLS)

    /// <summary>The forward enemy probe.</summary>
    public Vector3 CheckSurvive(float radius) => throw new NotImplementedException(); // TODO(KILLS)

    /// <summary>The car rotation's angle about z, in [0, 360).</summary>
    public float getCarAngle() => throw new NotImplementedException(); // TODO(KILLS)

    /// <summary>The probe primitive.</summary>
    public RayCastHitLayer FireRayCast(float radius, float angle, out SceneObject? go) =>
        throw new NotImplementedException(); // TODO(KILLS)

    /// <summary>The unit vector of a heading.</summary>
    public Vector3 getDirectionFromAngle(float angle) => Tools.angleToVector3(angle);
}
