using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Physics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>One car in the arena, the human's or a bot's; the room drives it every physics step.</summary>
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

    /// <summary>Cruising speed.</summary>
    public float maxSpeed;

    /// <summary>Speed at full drift.</summary>
    public float minSpeed;

    /// <summary>Boost speed.</summary>
    public float boostSpeed;

    /// <summary>Speed used for the next move.</summary>
    public float currentSpeed;

    /// <summary>Turn rate of the travel direction, in degrees per second.</summary>
    public float rotationSpeed;

    /// <summary>Turn rate of the facing, in degrees per second.</summary>
    public float driftRotationSpeed;

    /// <summary>Largest facing-to-travel angle, in degrees.</summary>
    public float driftMaxAngle;

    /// <summary>A boost may start.</summary>
    public bool boostAvailable = true;

    /// <summary>Time after a boost before the next, in seconds.</summary>
    public float boostCooldown;

    /// <summary>Length of one boost, in seconds.</summary>
    public float boostDuration;

    /// <summary>Time to fall back from boost speed, in seconds.</summary>
    public float boostDecelerationDuration;

    /// <summary>Time into the current boost.</summary>
    public float currentBoostDuration;

    /// <summary>Time into the fall from boost speed; far past its end while none is pending.</summary>
    public float currentBoostDeceleration = 10000f;

    /// <summary>Time into the cooldown; far past its end while none is pending.</summary>
    public float currentBoostCooldown = 100000f;

    /// <summary>Boosting.</summary>
    public bool isOnBoost;

    /// <summary>Boost state of the previous step.</summary>
    public bool wasOnBoost;

    /// <summary>Being pushed back after a bumper meeting.</summary>
    public bool isBouncing;

    /// <summary>Regaining speed after a bounce.</summary>
    public bool isAcceleratingAfterBounce;

    /// <summary>Scales the backward push of a bounce.</summary>
    public float bounceForce;

    /// <summary>Length of the push, in seconds.</summary>
    public float bounceDuration;

    /// <summary>Length of the speed ramp after a bounce, in seconds.</summary>
    public float bounceAccelerationDuration;

    /// <summary>Time into the push.</summary>
    public float currentBounceDuration;

    /// <summary>Time into the speed ramp.</summary>
    public float currentBounceAcceleration;

    /// <summary>The joystick's hide-on-release flag has been set (human only).</summary>
    public bool joystickHidden;

    /// <summary>The position clamp: the arena's half-width at construction.</summary>
    public float bounds;

    /// <summary>Id of the boost bar's "FadeIn" trigger.</summary>
    public int boostFadeInHash;

    /// <summary>Id of the boost bar's "FadeOut" trigger.</summary>
    public int boostFadeOutHash;

    /// <summary>Tire marks are being drawn.</summary>
    public bool tireTrailsActivated;

    /// <summary>The back-left "Tire" object.</summary>
    public SceneObject? tireBackLeft;

    /// <summary>The back-right "Tire" object.</summary>
    public SceneObject? tireBackRight;

    /// <summary>The current back-left tire mark.</summary>
    public SceneObject? tireTrailBackLeft;

    /// <summary>The current back-right tire mark.</summary>
    public SceneObject? tireTrailBackRight;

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

    private const float MinMoveSquared = 9.9999994e-11f;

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

    /// <summary>Unit travel direction in the x-y plane.</summary>
    public Vector3 carDirection { get; set; } = Vector3.UnitY;

    private static string HumanName() => SaveManager.Instance?.GetPlayerName() ?? "Player";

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
        rig.AddTarget(transform, 1f, 1f, 0f, Vector2.Zero);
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

    /// <summary>Drives the car for one physics step.</summary>
    public void update()
    {
        float dt = obj.World.Time.DeltaTime;
        var dir = ReadInput();
        if (!isBot)
        {
            if (dir.X == 0f && dir.Y == 0f && !joystickHidden)
            {
                if (_gm.joystick.Alive())
                    _gm.joystick.HideOnRelease = true;
                joystickHidden = true;
            }
            stats!.timePlayed += dt;
        }

        bool onBoost = wasOnBoost && currentBoostDuration < boostDuration || boostAvailable && dir.Z != 0f;
        if (onBoost != wasOnBoost)
            ChangeBoost(onBoost);

        if (onBoost)
        {
            currentBoostDuration += dt;
            onBoost = currentBoostDuration < boostDuration;
            if (!isBot)
            {
                _gm.uiManager.setBoostPercentage(1f - currentBoostDuration / boostDuration);
                stats!.timeInBoost += dt;
            }
        }
        else
        {
            if (currentBoostDeceleration < boostDecelerationDuration)
            {
                currentBoostDeceleration += dt;
                float t = currentBoostDeceleration / boostDecelerationDuration;
                float k = 1f - Math.Clamp(t, 0f, 1f);
                currentSpeed = maxSpeed + (boostSpeed - maxSpeed) * k;
            }
            if (currentBoostCooldown < boostCooldown)
            {
                currentBoostCooldown += dt;
                if (!isBot)
                    _gm.uiManager.setBoostPercentage(currentBoostCooldown / boostCooldown);
                if (currentBoostCooldown >= boostCooldown)
                    boostAvailable = true;
            }
        }

        if (!obj.Alive())
            return;
        if (isBouncing && !BounceStep(dt))
            return;

        float speed = FrameSpeed(onBoost, dt);
        var p = transform.Position + carDirection * speed * dt;
        transform.Position = Clamp(p);

        if ((dir.X != 0f || dir.Y != 0f) && Vector3.DistanceSquared(dir, carDirection) >= MinMoveSquared)
            Drift(dir, onBoost);
        else
            transform.RotationZ = Tools.vector3ToAngle(carDirection);
    }

    private Vector3 ReadInput()
    {
        if (isBot)
            return botManager?.calculate() ?? Vector3.Zero;
        var stick = _gm.joystick.Alive() ? _gm.joystick.Value : Vector2.Zero;
        var input = _input ??= InputState.Of(obj.World);
        return new Vector3(stick.X, stick.Y, input.GetButton("Jump") ? 1f : 0f);
    }

    private void ChangeBoost(bool onBoost)
    {
        isOnBoost = onBoost;
        if (!isBot)
            _gm.uiManager.boostUI?.SetTrigger(onBoost ? boostFadeInHash : boostFadeOutHash);
        else if (!onBoost && botManager is not null)
            botManager.enemyTarget = null;
        if (trail is not null)
            trail.Emitting = onBoost;
        if (onBoost)
        {
            currentBoostDuration = 0f;
            boostAvailable = false;
            if (!isBot)
            {
                stats!.nbOfBoost += 1;
                if (_gm.cameraRig.Alive())
                    _gm.cameraRig.ShakeConstant(_gm.uiManager.boostPreset);
            }
        }
        else
        {
            currentBoostDeceleration = 0f;
            currentBoostCooldown = 0f;
            if (!isBot && _gm.cameraRig.Alive())
                _gm.cameraRig.StopConstantShaking(0.3f);
        }
        wasOnBoost = onBoost;
    }

    private Vector3 Clamp(Vector3 p) =>
        new(ClampValue(p.X, -bounds, bounds), ClampValue(p.Y, -bounds, bounds), p.Z);

    // Never throws on a reversed range (tuning may set minSpeed above speed): below lo gives lo, above hi gives hi.
    private static float ClampValue(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    private float FrameSpeed(bool onBoost, float dt)
    {
        if (isAcceleratingAfterBounce)
        {
            currentBounceAcceleration += dt;
            float top = onBoost ? boostSpeed : maxSpeed;
            if (currentBounceAcceleration < bounceAccelerationDuration)
            {
                currentSpeed = top * currentBounceAcceleration / bounceAccelerationDuration;
            }
            else
            {
                isAcceleratingAfterBounce = false;
                currentSpeed = top;
                ActivateTireTrails(false);
            }
        }
        else if (onBoost)
        {
            currentSpeed = boostSpeed;
        }
        return currentSpeed;
    }

    // Returns true when the push ended in this step.
    private bool BounceStep(float dt)
    {
        currentBounceDuration += dt;
        if (currentBounceDuration >= bounceDuration)
        {
            currentBounceAcceleration = 0f;
            currentSpeed = 0f;
            isBouncing = false;
            isAcceleratingAfterBounce = true;
            return true;
        }
        float k = Math.Clamp(1f - currentBounceDuration / bounceDuration, 0f, 1f) * maxSpeed;
        transform.Position = Clamp(transform.Position - carDirection * k * dt * bounceForce);
        return false;
    }

    /// <summary>Turns the facing toward the input and the travel direction toward the facing.</summary>
    public void Drift(Vector3 dir, bool onBoost)
    {
        float dt = obj.World.Time.DeltaTime;
        var wanted = Transform.RotationAboutZ(Tools.vector3ToAngle(dir));
        var facingRotation = EngineMath.RotateTowards(transform.Rotation, wanted, driftRotationSpeed * dt);
        transform.Rotation = facingRotation;
        if (UI is not null)
            UI.Transform.Rotation = Quaternion.Identity;

        var travelRotation = Transform.RotationAboutZ(Tools.vector3ToAngle(carDirection));
        travelRotation = EngineMath.RotateTowards(travelRotation, facingRotation, rotationSpeed * dt);

        float facing = Tools.clampAngle(Transform.AngleAboutZ(facingRotation)) % 360f;
        float travel = Tools.clampAngle(Transform.AngleAboutZ(travelRotation)) % 360f;
        float a = Tools.getDistanceInDegrees(facing, travel);
        ActivateTireTrails(a > 15f);
        if (a > driftMaxAngle)
            travel = Tools.shouldIncrement(facing, travel) ? facing + driftMaxAngle : facing - driftMaxAngle;
        carDirection = Tools.angleToVector3(travel);

        if (!onBoost && !isAcceleratingAfterBounce)
        {
            float lag = Math.Min(a, driftMaxAngle) / driftMaxAngle;
            currentSpeed = ClampValue(minSpeed + (maxSpeed - minSpeed) * (1f - lag), minSpeed, maxSpeed);
        }
    }

    /// <summary>Starts a bounce after a head-on bumper meeting.</summary>
    public void Bounce()
    {
        currentBounceDuration = 0f;
        currentBounceAcceleration = 0f;
        isBouncing = true;
        if (!tireTrailsActivated)
            ActivateTireTrails(true);
    }

    /// <summary>Starts or stops tire marks.</summary>
    public void ActivateTireTrails(bool b)
    {
        bool want = isOnBoost || isBouncing || isAcceleratingAfterBounce || b;
        if (want == tireTrailsActivated)
            return;
        if (!want)
        {
            DetachMark(tireTrailBackLeft);
            DetachMark(tireTrailBackRight);
            tireTrailBackLeft = null;
            tireTrailBackRight = null;
        }
        else
        {
            tireTrailBackLeft = StartMark(tireBackLeft);
            tireTrailBackRight = StartMark(tireBackRight);
        }
        tireTrailsActivated = want;
    }

    private void DetachMark(SceneObject? mark)
    {
        if (!mark.Alive())
            return;
        if (_gm.tempObjectsHolder.Alive())
            mark!.Transform.SetParent(_gm.tempObjectsHolder.Transform, worldPositionStays: true);
        mark!.Destroy(_gm.tireTrailDuration);
    }

    private SceneObject? StartMark(SceneObject? tire)
    {
        if (!tire.Alive() || _gm.tireTrailTemplate is null)
            return null;
        Tools.destroyAllChildren(tire);
        var mark = obj.World.Instantiate(_gm.tireTrailTemplate, tire!.Transform.Position, tire.Transform.Rotation,
            tire.Transform);
        mark.Transform.LocalPosition = Vector3.Zero;
        var trailRenderer = mark.GetComponentInChildren<TrailRenderer>(true);
        if (trailRenderer is not null)
        {
            trailRenderer.Clear();
            trailRenderer.Time = _gm.tireTrailDuration;
            trailRenderer.SortingOrder = -100;
        }
        return mark;
    }

    /// <summary>Gives the car another body colour (its windows and trail follow), keeping the body's opacity.</summary>
    internal void Repaint(Color body)
    {
        if (renderer is not null)
            renderer.Color = body.WithAlpha(renderer.Color.A);
        var windows = Tools.getChildWithName(obj, "WindowPos") is { } pos ? Tools.getChildWithName(pos, "Windows") : null;
        if (windows?.GetComponent<SpriteRenderer>() is { } glass)
            glass.Color = Color.Lerp(body, Palette.Glass, 0.75f).WithAlpha(glass.Color.A);
        if (trail is not null)
        {
            trail.StartColor = body.WithAlpha(0.9f);
            trail.EndColor = body.WithAlpha(0f);
        }
    }

    /// <summary>Shows or hides the car's crown.</summary>
    public void activateCrown(bool b) => crownUI?.SetActive(b);

    /// <summary>Changes the score and applies the score-driven look.</summary>
    public void increaseScore(int s)
    {
        score += s;
        var vars = _gm.playerVars;
        float f = Math.Min(score / vars.maxSizeScore, 1f);
        float width = vars.bumperMinWidth + (vars.bumperMaxWidth - vars.bumperMinWidth) * f / 6f;
        if (_bumperSprite is not null)
            _bumperSprite.Size = new Vector2(width, _bumperSprite.Size.Y);
        if (_bumperBox is not null)
            _bumperBox.Size = new Vector2(width, _bumperBox.Size.Y);
        if (trail is not null)
            trail.StartLifetimeMultiplier = Math.Min(vars.trailMaxDuration,
                vars.trailStartingDuration + vars.trailDurationPerScore * score);
        if (stats is null)
            return;
        _gm.SetZoom(vars.cameraStartZoom + (vars.cameraMaxZoom - vars.cameraStartZoom) * f);
        stats.score = score;
        if (s > 0)
        {
            stats.foodEaten += 1;
            stats.bestScore = Math.Max(stats.bestScore, score);
            stats.totalScore += s;
        }
    }

    /// <summary>Drops big food where the car dies.</summary>
    public void spawnFoodOnCorpse()
    {
        var spawner = _gm.foodSpawner;
        int big = spawner.bigFoodScore;
        if (big <= 0)
            return;
        int lo = big * minFoodSpawnOnDeath, hi = big * maxFoodSpawnOnDeath;
        int clamped = score < lo ? lo : score > hi ? hi : score;
        int count = clamped / big + 1;
        var at = transform.Position;
        for (int i = 0; i < count; i++)
            spawner.SpawnFood(at, 1);
    }

    /// <inheritdoc/>
    public override string ToString() => name + " (" + score + ")";
}
