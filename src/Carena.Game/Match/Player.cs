using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Physics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>One car in the arena, the human's or a bot's; the room drives it every physics step.</summary>
/// <remarks>
/// Split by concern: this file holds who the car is, its parts and its construction; its driving is in
/// <c>Player.Motion.cs</c>, its boost in <c>Player.Boost.cs</c>, its tire marks in <c>Player.TireMarks.cs</c>,
/// its score-driven look in <c>Player.Look.cs</c> and its death in <c>Player.Death.cs</c>.
/// </remarks>
public partial class Player
{
    /// <summary>The car's name; also its object's name and its registry key.</summary>
    public string name = "";

    /// <summary>Current score.</summary>
    public int score;

    /// <summary>A computer-driven car.</summary>
    public bool isBot;

    /// <summary>The bot driver (bots only).</summary>
    public BotManager? botManager;

    /// <summary>The run's statistics (human only).</summary>
    public SessionStats? stats;

    /// <summary>The car object.</summary>
    public SceneObject obj = null!;

    /// <summary>The car's trail.</summary>
    public ParticleSystem? trail;

    /// <summary>The car's trail (the same particle system as <see cref="trail"/>).</summary>
    public ParticleSystem? ps;

    /// <summary>The "Bumper" child.</summary>
    public SceneObject? bumper;

    /// <summary>The bumper's collider.</summary>
    public Collider2D? bumperCollider;

    /// <summary>The body sprite.</summary>
    public SpriteRenderer? renderer;

    /// <summary>The car object's transform.</summary>
    public Transform transform = null!;

    /// <summary>The joystick's hide-on-release flag has been set (human only).</summary>
    public bool joystickHidden;

    /// <summary>The position clamp: the arena's half-width at construction.</summary>
    public float bounds;

    /// <summary>The "UI" child.</summary>
    public SceneObject? UI;

    /// <summary>The "Crown" child of "UI".</summary>
    public SceneObject? crownUI;

    /// <summary>Fewest big food items left at death (before the extra one).</summary>
    public int minFoodSpawnOnDeath;

    /// <summary>Most big food items left at death (before the extra one).</summary>
    public int maxFoodSpawnOnDeath;

    /// <summary>Origin of a bot's forward probe.</summary>
    public Transform? raycastStartingPosition;

    // The camera follows the human's car fully on both axes, at once (no blend in) and with no offset.
    private const float CameraFollowInfluence = 1f;
    private const float CameraFollowBlendSeconds = 0f;

    private readonly GameManager _gm;
    private SpriteRenderer? _bumperSprite;
    private BoxCollider2D? _bumperBox;
    private InputState? _input;

    /// <summary>Builds a car under <paramref name="parent"/>; the caller registers it.</summary>
    public Player(SceneObject parent, bool isBot, bool randomScore, bool capAtThirdPos, SessionStats? startingStats)
    {
        _gm = GameManager.Instance;
        boostFadeInHash = Animator.StringToHash("FadeIn");
        boostFadeOutHash = Animator.StringToHash("FadeOut");

        this.isBot = isBot;
        obj = PlayerBuilder.getPlayer(parent, isBot);
        FindParts();
        bounds = _gm.mapBounds;

        if (isBot)
        {
            botManager = BotManager.getRandomBot(this);
            obj.Tag = botManager.level.ToString();
            var detector = Tools.getChildWithName(obj, "ZoneDetector");
            if (detector is not null)
            {
                detector.SetActive(false);
                detector.Destroy();
            }
        }
        else
        {
            FollowWithCamera();
            stats = startingStats ?? new SessionStats();
            obj.Tag = "Player";
            CarArt.AddPlayerMarker(obj);
            _gm.uiManager.setBoostPercentage(1f);
        }

        string carName;
        if (randomScore)
        {
            var vars = _gm.playerVars;
            int lo = vars.minRandomStartingScore;
            int hi = vars.maxrandomStartingScore;
            if (capAtThirdPos)
            {
                int third = _gm.uiManager.currentThirdPositionScore;
                lo = Math.Min(third, vars.minRandomStartingScore);
                hi = Math.Min(third, vars.maxrandomStartingScore);
            }
            increaseScore(obj.World.Random.Range(lo, hi));
            carName = isBot ? _gm.roomManager.getRandomName() : HumanName();
        }
        else if (isBot)
        {
            increaseScore(0);
            carName = _gm.roomManager.getRandomName();
        }
        else
        {
            increaseScore(stats!.score);
            carName = HumanName();
        }

        name = carName;
        obj.Name = carName;
        var label = UI is null ? null : Tools.getChildWithName(UI, "Name")?.GetComponent<TextMesh>();
        if (label is not null)
            label.Text = carName;

        CopyTuning(_gm.playerVars);
        carDirection = Vector3.UnitY;
        if (trail is not null)
            trail.Emitting = false;
        _gm.StartRoutine(startInvincibility());
    }

    private static string HumanName() => SaveManager.Instance.GetPlayerName();

    private void FindParts()
    {
        transform = obj.Transform;
        renderer = obj.GetComponent<SpriteRenderer>();
        var trailPos = Tools.getChildWithName(obj, "TrailPos");
        trail = trailPos?.GetComponent<ParticleSystem>();
        ps = trail;
        bumper = Tools.getChildWithName(obj, "Bumper");
        bumperCollider = bumper?.GetComponent<Collider2D>();
        _bumperSprite = bumper?.GetComponent<SpriteRenderer>();
        _bumperBox = bumper?.GetComponent<BoxCollider2D>();
        UI = Tools.getChildWithName(obj, "UI");
        crownUI = UI is null ? null : Tools.getChildWithName(UI, "Crown");
        raycastStartingPosition = Tools.getChildWithName(obj, "RaycastStartingPosition")?.Transform;
        var wheels = Tools.getChildWithName(obj, "WheelsPos");
        if (wheels is not null)
        {
            tireBackLeft = TireOf(wheels, "BackLeft");
            tireBackRight = TireOf(wheels, "BackRight");
        }
    }

    private static SceneObject? TireOf(SceneObject wheels, string wheel)
    {
        var w = Tools.getChildWithName(wheels, wheel);
        return w is null ? null : Tools.getChildWithName(w, "Tire");
    }

    private void FollowWithCamera()
    {
        var rig = _gm.cameraRig;
        if (!rig.Alive())
            return;
        rig.RemoveAllTargets();
        rig.AddTarget(transform, CameraFollowInfluence, CameraFollowInfluence, CameraFollowBlendSeconds, Vector2.Zero);
        rig.JumpToPosition(transform.Position);
    }

    private void CopyTuning(PlayersVars vars)
    {
        maxSpeed = vars.speed;
        currentSpeed = vars.speed;
        minSpeed = vars.minSpeed;
        boostSpeed = vars.boostSpeed;
        rotationSpeed = vars.maxRotationSpeed;
        driftRotationSpeed = vars.maxDriftRotationSpeed;
        driftMaxAngle = vars.maxDriftAngle;
        boostCooldown = vars.boostCooldown;
        boostDuration = vars.boostDuration;
        boostDecelerationDuration = vars.boostDecelerationDuration;
        bounceForce = vars.bounceForce;
        bounceDuration = vars.bounceDuration;
        bounceAccelerationDuration = vars.bounceAccelerationDuration;
        minFoodSpawnOnDeath = vars.minFoodSpawnOnDeath;
        maxFoodSpawnOnDeath = vars.maxFoodSpawnOnDeath;
        if (isBot && _gm.botVars.speedFactor != 1f)
        {
            float f = _gm.botVars.speedFactor;
            maxSpeed *= f;
            currentSpeed *= f;
            minSpeed *= f;
            boostSpeed *= f;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => name + " (" + score + ")";
}
