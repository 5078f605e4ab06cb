using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Scene;

namespace Carena.Game;

// Driving: speed, steering with drift, the arena clamp and the bounce after a bumper meeting.
public partial class Player
{
    /// <summary>Cruising speed.</summary>
    public float maxSpeed;

    /// <summary>Speed at full drift.</summary>
    public float minSpeed;

    /// <summary>Speed used for the next move.</summary>
    public float currentSpeed;

    /// <summary>Turn rate of the travel direction, in degrees per second.</summary>
    public float rotationSpeed;

    /// <summary>Turn rate of the facing, in degrees per second.</summary>
    public float driftRotationSpeed;

    /// <summary>Largest facing-to-travel angle, in degrees.</summary>
    public float driftMaxAngle;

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

    // Below this squared distance between the input and the travel direction the car does not steer.
    private const float MinMoveSquared = 9.9999994e-11f;

    // A facing-to-travel lag above this many degrees draws tire marks.
    private const float TireMarkDriftAngle = 15f;

    // A full circle, in degrees: headings are kept in [0, 360).
    private const float FullTurnDegrees = 360f;

    /// <summary>Unit travel direction in the x-y plane.</summary>
    public Vector3 carDirection { get; set; } = Vector3.UnitY;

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

        // The boost's timers, kept in the step itself: called as a method of its own they cost about 3 % of a step.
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

    // The stick's direction in x-y and the boost button in z (a bot's driver gives the same).
    private Vector3 ReadInput()
    {
        if (isBot)
            return botManager?.calculate() ?? Vector3.Zero;
        var stick = _gm.joystick.Alive() ? _gm.joystick.Value : Vector2.Zero;
        var input = _input ??= InputState.Of(obj.World);
        return new Vector3(stick.X, stick.Y, input.GetButton("Jump") ? 1f : 0f);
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

        float facing = Tools.clampAngle(Transform.AngleAboutZ(facingRotation)) % FullTurnDegrees;
        float travel = Tools.clampAngle(Transform.AngleAboutZ(travelRotation)) % FullTurnDegrees;
        float a = Tools.getDistanceInDegrees(facing, travel);
        ActivateTireTrails(a > TireMarkDriftAngle);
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
}
