using System.Numerics;
using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The driver of a computer-driven car: shared state and the sensing the levels steer by.</summary>
/// <remarks>
/// The car asks <see cref="calculate"/> once per physics step for its input: x and y the wished travel
/// direction, a non-zero z a boost. Nothing here allocates per step: the food search writes into a fixed
/// five-entry buffer and the layer masks are worked out once.
/// </remarks>
public class BotManager
{
    /// <summary>The car being driven.</summary>
    public Player player = null!;

    /// <summary>The driver's level; also the car object's tag.</summary>
    public BotLevel level;

    /// <summary>The car being chased, or null.</summary>
    public Player? enemyTarget;

    /// <summary>Physics layer of bumpers.</summary>
    public int trailLayer;

    /// <summary>Physics layer of car bodies.</summary>
    public int playerLayer;

    /// <summary>Share of the arena's half-width beyond which random headings turn inward.</summary>
    public float boundsLimitPercentage;

    /// <summary>Length limit of <see cref="oldFoodTargets"/> when a target is given up.</summary>
    public int oldFoodTargetsMaxCount;

    /// <summary>Positions of targets reached or given up; never chosen again.</summary>
    public List<Vector3> oldFoodTargets = [];

    /// <summary>The local x scale that marks big food.</summary>
    public float bigFoodScale;

    /// <summary>Result buffer of the food search.</summary>
    public Collider2D[] colliders = new Collider2D[5];

    /// <summary>The current target is an invented point.</summary>
    public bool goingOnFakeFood;

    /// <summary>The invented point counts as big food.</summary>
    public bool fakeFoodIsBig;

    /// <summary>Carried from the bot tuning; no behaviour reads it.</summary>
    public float rayCastAngleStep;

    private readonly World _world;
    private readonly int _foodMask;
    private readonly int _probeMask;

    /// <summary>Sets up the shared state from the running match.</summary>
    public BotManager()
    {
        _world = World.Current;
        var layers = _world.Layers;
        trailLayer = layers.NameToLayer("Trail");
        playerLayer = layers.NameToLayer("Player");
        _foodMask = layers.GetMask("Food");
        _probeMask = layers.GetMask("Trail", "Player");
        boundsLimitPercentage = 0.9f;
        oldFoodTargetsMaxCount = 3;
        var gm = GameManager.Instance;
        bigFoodScale = gm.foodSpawner.bigFoodScale;
        rayCastAngleStep = gm.botVars.rayCastStepAngle;
    }

    /// <summary>The world the driven car lives in.</summary>
    protected World World => _world;

    /// <summary>The length of one physics step (the frame's time outside one).</summary>
    protected float DeltaTime => _world.Time.DeltaTime;

    /// <summary>Draws a level from the bot tuning and makes the matching driver for a car.</summary>
    public static BotManager getRandomBot(Player p) => getRandomBot(p, World.Current.Random.Value);

    /// <summary>Makes the driver for a car given the level draw <paramref name="r"/> in [0, 1].</summary>
    internal static BotManager getRandomBot(Player p, float r) => getBot(LevelFor(r), p);

    internal static BotLevel LevelFor(float r)
    {
        var vars = GameManager.Instance.botVars;
        if (vars.passiveBotsChance > r)
            return BotLevel.Passive;
        if (r > 1f - vars.hardBotsChance)
            return BotLevel.Medium;
        return BotLevel.Easy;
    }

    /// <summary>The driver class of a level (<c>Hard</c> drives as <c>Medium</c>) for a car.</summary>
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

    /// <summary>The input for this step; the base wishes nothing.</summary>
    public virtual Vector3 calculate() => Vector3.Zero;

    /// <summary>A hook for steering away from danger; no level uses it.</summary>
    public virtual void avoidDeath(Player p)
    {
    }

    /// <summary>Debug drawing of the driver's radius and target; the engine has no debug overlay, so it draws nothing.</summary>
    public virtual void drawGizmos()
    {
    }

    /// <summary>Forgets the car being chased.</summary>
    public void resetEnemyTarget() => enemyTarget = null;

    /// <summary>A random unit heading that never points further out near the arena's edge.</summary>
    public Vector3 GetRandomDirection()
    {
        float m = GameManager.Instance.mapBounds * boundsLimitPercentage;
        var p = player.transform.Position;
        var random = _world.Random;
        float x = random.Range(p.X <= -m ? 0f : -1f, p.X >= m ? 0f : 1f);
        float y = random.Range(p.Y <= -m ? 0f : -1f, p.Y >= m ? 0f : 1f);
        return EngineMath.SafeNormalize(new Vector3(x, y, 0f));
    }

    /// <summary>A food position to drive to, an invented point when no food is in range, or zero.</summary>
    public Vector3 GetNewFoodTarget(float radiusDetection)
    {
        var p = player.transform.Position;
        int count = _world.Physics.OverlapCircle(new Vector2(p.X, p.Y), radiusDetection, colliders, _foodMask);
        if (count > 0)
            return NearestFood(p, count);

        var random = _world.Random;
        float u = random.Range(-1f, 1f);
        float v = random.Range(-1f, 1f);
        var direction = EngineMath.SafeNormalize(new Vector3(u, v, 0f));
        float distance = random.Range(0.5f * radiusDetection, 1.5f * radiusDetection);
        goingOnFakeFood = true;
        fakeFoodIsBig = level is BotLevel.Medium or BotLevel.Hard ||
                        random.Value < GameManager.Instance.foodSpawner.bigFoodChance;
        // A point beyond the walls can never be reached: it would pin the bot to the wall until it gave up.
        return ClampIntoArena(p + direction * distance);
    }

    private static Vector3 ClampIntoArena(Vector3 target)
    {
        float bounds = GameManager.Instance.mapBounds;
        return new Vector3(Math.Clamp(target.X, -bounds, bounds), Math.Clamp(target.Y, -bounds, bounds), target.Z);
    }

    private Vector3 NearestFood(Vector3 p, int count)
    {
        bool foundBig = false, foundSmall = false;
        Vector3 big = Vector3.Zero, small = Vector3.Zero;
        float bigDistance = 0f, smallDistance = 0f;
        for (int i = 0; i < count; i++)
        {
            var item = colliders[i].SceneObject;
            var position = item.Transform.Position;
            if (IsOldTarget(position))
                continue;
            float d = Vector3.Distance(p, position);
            if (item.Transform.LocalScale.X == bigFoodScale)
            {
                if (!foundBig || d < bigDistance)
                {
                    foundBig = true;
                    big = position;
                    bigDistance = d;
                }
            }
            else if (!foundSmall || d < smallDistance)
            {
                foundSmall = true;
                small = position;
                smallDistance = d;
            }
        }
        return foundBig ? big : foundSmall ? small : Vector3.Zero;
    }

    // Exact comparison on purpose: a new item landing on exactly a remembered spot is skipped too. Component by
    // component over the list's own storage (what == on vectors compares), as it runs for every item in range.
    private bool IsOldTarget(Vector3 position)
    {
        foreach (ref readonly var old in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(oldFoodTargets))
            if (old.X == position.X && old.Y == position.Y && old.Z == position.Z)
                return true;
        return false;
    }

    /// <summary>Probes straight ahead; on a car body, chases it: its direction with a boost wish, else zero.</summary>
    public Vector3 CheckSurvive(float radius)
    {
        var hit = FireRayCast(radius, getCarAngle(), out var go);
        if (hit != RayCastHitLayer.Player || go is null)
            return Vector3.Zero;
        var d = EngineMath.SafeNormalize(go.Transform.Position - player.transform.Position);
        enemyTarget = GameManager.Instance.roomManager.getPlayerFromName(go.Name);
        return new Vector3(d.X, d.Y, 1f);
    }

    /// <summary>The car's heading in degrees, in [0, 360).</summary>
    public float getCarAngle() => HeadingOf(player.transform);

    internal static float HeadingOf(Transform t)
    {
        float a = t.RotationZ;
        if (a < 0f)
            a += 360f;
        // A tiny negative angle rounds up to 360 once shifted: that is heading 0.
        return a >= 360f ? a - 360f : a;
    }

    /// <summary>Casts a ray from the car's probe origin along a heading; tells what other car it met first.</summary>
    /// <param name="radius">Length of the ray.</param>
    /// <param name="angle">Heading of the ray, in degrees.</param>
    /// <param name="go">The object hit (a body or a bumper) when it belongs to another car, else null.</param>
    public RayCastHitLayer FireRayCast(float radius, float angle, out SceneObject? go)
    {
        var direction = getDirectionFromAngle(angle);
        var origin = (player.raycastStartingPosition ?? player.transform).Position;
        var hit = _world.Physics.Raycast(new Vector2(origin.X, origin.Y), new Vector2(direction.X, direction.Y),
            radius, _probeMask);
        if (hit.Collider is { } collider)
        {
            var hitObject = collider.SceneObject;
            bool onTrail = hitObject.Layer == trailLayer;
            var owner = onTrail ? hitObject.Transform.Parent?.SceneObject ?? hitObject : hitObject;
            if (owner.Name != player.name)
            {
                go = hitObject;
                return onTrail ? RayCastHitLayer.Bumper : RayCastHitLayer.Player;
            }
        }
        go = null;
        return RayCastHitLayer.None;
    }

    /// <summary>The unit direction of a heading.</summary>
    public Vector3 getDirectionFromAngle(float angle) => Tools.angleToVector3(angle);

    /// <summary>The unit vector from the car to a point (zero within 0.00001); z is 0, so no boost.</summary>
    protected Vector3 HeadFor(Vector3 point)
    {
        var d = point - player.transform.Position;
        return EngineMath.SafeNormalize(new Vector3(d.X, d.Y, 0f));
    }
}
