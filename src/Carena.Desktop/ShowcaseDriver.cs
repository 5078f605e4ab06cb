/*
 * Drives a car with no input: each FixedUpdate picks a turn rate, from two multiplied sine waves
 * or, near a wall, from a pull toward the middle, and then moves the heading and position itself.
 * The same step runs the boost cycle, where _nextBoost counts down to StartBoost and _boostLeft to
 * EndBoost, and SetTires opens or closes the tire marks. Awake sizes _marks from TireMounts, so
 * the mounts must be set before it runs. Respawn can be called from outside at any time and leaves
 * the boost timers as they are.
 */
using System.Numerics;
using Carena.Engine.Audio;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Desktop;

/// <summary>Drives one showcase car in wandering curves inside the arena, with boosts, tire marks and an upright name.</summary>
internal sealed class ShowcaseDriver : Component
{
    private const float Speed = 7f;
    private const float BoostSpeed = 14f;
    private const float BoostDuration = 1.2f;
    private const float TireMarkSeconds = 2.5f;
    private static readonly Color TireMarkColor = Color.FromHex("#0B0E14").WithAlpha(0.5f);

    private float _heading;
    private float _phase;
    private float _wobble;
    private float _nextBoost;
    private float _boostLeft;
    private bool _tires;
    /// <summary>
    /// Full length of the current wait, kept as the divisor for BoostMeter: with 1.5 s left of a 6
    /// s wait the meter reads 0.75.
    /// </summary>
    private float _cooldown = 6f;
    /// <summary>
    /// One slot per tire mount, null while that mount draws no mark.
    /// </summary>
    private TrailRenderer?[] _marks = [];

    public float Bounds { get; set; } = 50f;
    public ParticleSystem? Trail { get; set; }
    public Transform[] TireMounts { get; set; } = [];
    public Transform? Ui { get; set; }
    public CameraRig? Rig { get; set; }
    public ShakePreset BoostShake { get; set; } = new(0.25f, 10f, 0.1f);
    public AudioSource? BoostSound { get; set; }

    public bool Boosting => _boostLeft > 0f;

    /// <summary>The boost meter: emptying during a boost, refilling until the next one.</summary>
    public float BoostMeter => _boostLeft > 0f ? _boostLeft / BoostDuration : 1f - Math.Clamp(_nextBoost / _cooldown, 0f, 1f);

    /// <summary>Puts the car somewhere new, heading somewhere new, with fresh trails.</summary>
    public void Respawn(Vector2 position, float heading)
    {
        Transform.Position = new Vector3(position, 0f);
        _heading = heading;
        Transform.RotationZ = heading;
        SetTires(false);
        Trail?.Clear();
    }

    protected override void Awake()
    {
        _heading = Transform.RotationZ;
        _phase = Random.Range(0f, 6.28f);
        _wobble = Random.Range(0.3f, 0.9f);
        _nextBoost = _cooldown = Random.Range(1f, 6f);
        _marks = new TrailRenderer?[TireMounts.Length];
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        float t = (float)Time.FixedTime;
        // The product of two sines stays within 95 degrees per second either way; the random phase
        // and wobble keep cars from weaving in step.
        float turn = 95f * MathF.Sin(t * _wobble + _phase) * MathF.Sin(t * 0.37f + _phase * 2f);
        var p = Transform.Position;
        // The homing band is 10 units deep, so the car only wanders freely when Bounds is above
        // 10.
        float margin = Bounds - 10f;
        if (MathF.Abs(p.X) > margin || MathF.Abs(p.Y) > margin)
        {
            // Near a wall: turn toward the middle of the arena.
            float home = MathF.Atan2(p.X, -p.Y) * (180f / MathF.PI);
            // Heading 0 points along +Y and grows counterclockwise, hence the swapped Atan2
            // arguments: at (45, 0) home is 90, which moves along -X. Wrap picks the short way
            // round: from 170 to -170 is +20, not -340.
            float diff = Wrap(home - _heading);
            // Steers in proportion to the error, so 20 degrees off turns at 60 per second and
            // anything past about 47 degrees turns at the full 140.
            turn = Math.Clamp(diff * 3f, -140f, 140f);
        }
        _heading = Wrap(_heading + turn * dt);

        // This also runs during a boost, without effect, because EndBoost draws a new wait.
        _nextBoost -= dt;
        if (_boostLeft > 0f)
        {
            _boostLeft -= dt;
            if (_boostLeft <= 0f)
                EndBoost();
        }
        else if (_nextBoost <= 0f)
        {
            StartBoost();
        }

        float speed = _boostLeft > 0f ? BoostSpeed : Speed;
        float rad = _heading * (MathF.PI / 180f);
        var move = new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0f) * speed * dt;
        var next = p + move;
        next.X = Math.Clamp(next.X, -Bounds, Bounds);
        next.Y = Math.Clamp(next.Y, -Bounds, Bounds);
        Transform.Position = next;
        Transform.RotationZ = _heading;
        SetTires(MathF.Abs(turn) > 55f || _boostLeft > 0f);
    }

    protected override void LateUpdate()
    {
        // The name stays upright whatever the car's heading.
        if (Ui is not null)
            Ui.Rotation = Quaternion.Identity;
    }

    private void StartBoost()
    {
        _boostLeft = BoostDuration;
        if (Trail is not null)
            Trail.Emitting = true;
        // The shake has no end of its own here; EndBoost stops it.
        Rig?.ShakeConstant(BoostShake);
        BoostSound?.Play();
    }

    private void EndBoost()
    {
        _boostLeft = 0f;
        _nextBoost = _cooldown = Random.Range(4f, 8f);
        if (Trail is not null)
            Trail.Emitting = false;
        Rig?.StopConstantShaking(0.3f);
    }

    // Each stretch of tire marks is its own trail: a finished one is left where it lies and fades out.
    private void SetTires(bool on)
    {
        // FixedUpdate calls this every step, so without this check each step would add another
        // trail per mount.
        if (on == _tires)
            return;
        _tires = on;
        for (int i = 0; i < _marks.Length; i++)
        {
            if (on)
            {
                var o = new SceneObject(World, "TireTrail");
                o.Transform.SetParent(TireMounts[i], worldPositionStays: false);
                var mark = o.AddComponent<TrailRenderer>();
                mark.Time = TireMarkSeconds;
                mark.SortingOrder = -100;
                mark.StartWidth = mark.EndWidth = 0.18f;
                mark.StartColor = TireMarkColor;
                mark.EndColor = TireMarkColor.WithAlpha(0f);
                mark.MinVertexDistance = 0.15f;
                _marks[i] = mark;
            }
            else if (_marks[i] is { } mark)
            {
                mark.Emitting = false;
                mark.Transform.SetParent(null, worldPositionStays: true);
                // The delay matches the trail's Time, so change both through TireMarkSeconds.
                mark.SceneObject.Destroy(TireMarkSeconds);
                _marks[i] = null;
            }
        }
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps its sign, so one correction is enough to land above -180 and up to
        // 180: -350 becomes 10, and -180 becomes 180.
        degrees %= 360f;
        if (degrees > 180f)
            degrees -= 360f;
        else if (degrees <= -180f)
            degrees += 360f;
        return degrees;
    }
}
