using System.Numerics;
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

    /// <summary>Builds a car under <paramref name="parent"/>; the caller registers it.</summary>
    public Player(SceneObject parent, bool isBot, bool randomScore, bool capAtThirdPos, SessionStats? startingStats)
    {
        throw new NotImplementedException();
    }

    /// <summary>Unit travel direction in the x-y plane.</summary>
    public Vector3 carDirection { get; set; } = Vector3.UnitY;

    /// <summary>Drives the car for one physics step.</summary>
    public void update() => throw new NotImplementedException();

    /// <summary>Turns the facing toward the input and the travel direction toward the facing.</summary>
    public void Drift(Vector3 dir, bool onBoost) => throw new NotImplementedException();

    /// <summary>Starts a bounce after a head-on bumper meeting.</summary>
    public void Bounce() => throw new NotImplementedException();

    /// <summary>Starts or stops tire marks.</summary>
    public void ActivateTireTrails(bool b) => throw new NotImplementedException();

    /// <summary>Shows or hides the car's crown.</summary>
    public void activateCrown(bool b) => throw new NotImplementedException();

    /// <summary>Changes the score and applies the score-driven look.</summary>
    public void increaseScore(int s) => throw new NotImplementedException();

    /// <summary>Drops big food where the car dies.</summary>
    public void spawnFoodOnCorpse() => throw new NotImplementedException();

    /// <inheritdoc/>
    public override string ToString() => name + " (" + score + ")";
}
