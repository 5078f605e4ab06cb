using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Rendering;

/// <summary>Moves its object (a camera, or a camera's parent) after every update: follows weighted targets and shakes.</summary>
/// <remarks>
/// <para>
/// Each target pulls on x and y with its influence on that axis, grown from 0 over its blend time. The goal
/// is the pull-weighted mean of the targets' positions (plus their offsets); while the total pull on an axis
/// is below 1, the remainder holds the camera where it is. The rig closes in on the goal exponentially, by
/// the fraction 1 - e^(-<see cref="FollowSharpness"/> × dt) per frame, so the motion does not depend on the
/// frame rate; it follows game time and stops when the game is paused. z is never changed.
/// </para>
/// <para>
/// The shake is an offset added on top of the followed position, drawn from smooth value noise seeded by the
/// world's seed (without drawing from the world's random sequence), so a run with the same seed shakes the same.
/// If other code moves the object, the rig takes the new place as its own and goes on from there.
/// </para>
/// </remarks>
public sealed class CameraRig : Component
{
    private const float StopEpsilon = 1e-4f;

    private readonly List<Target> _targets = [];
    private Vector3 _base;
    private Vector3 _written;
    private bool _placed;
    private ShakePreset? _preset;
    private bool _shaking;
    private bool _stopping;
    private float _stopRate;
    private float _amplitude;
    private double _shakeTime;
    private int _seed;
    private Vector2 _offset;

    /// <summary>How fast the rig closes in on its goal, per second; 0 or less (or infinity) snaps to it every frame.</summary>
    public float FollowSharpness { get; set; } = 8f;

    /// <summary>Number of targets followed.</summary>
    public int TargetCount => _targets.Count;

    /// <summary>The followed position, without the shake.</summary>
    public Vector3 BasePosition
    {
        get
        {
            EnsurePlaced();
            return _base;
        }
    }

    /// <summary>The current shake offset in world units.</summary>
    public Vector2 ShakeOffset => _offset;

    /// <summary>True while a constant shake runs (also while it is dying down).</summary>
    public bool IsShaking => _shaking;

    /// <summary>Stops following every target; the camera stays where it is.</summary>
    public void RemoveAllTargets() => _targets.Clear();

    /// <summary>Starts following a transform (replacing an earlier entry for it).</summary>
    /// <param name="target">What to follow.</param>
    /// <param name="influenceX">Pull on x, usually 1.</param>
    /// <param name="influenceY">Pull on y, usually 1.</param>
    /// <param name="blendDuration">Seconds over which the pull grows from 0 to its full value.</param>
    /// <param name="offset">Added to the target's position.</param>
    public void AddTarget(
        Transform target, float influenceX = 1f, float influenceY = 1f, float blendDuration = 0f, Vector2 offset = default)
    {
        ArgumentNullException.ThrowIfNull(target);
        RemoveTarget(target);
        _targets.Add(new Target(target, Math.Max(0f, influenceX), Math.Max(0f, influenceY), Math.Max(0f, blendDuration),
            offset, Time.TimeAsDouble));
    }

    /// <summary>Stops following one transform.</summary>
    public void RemoveTarget(Transform target)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
            if (_targets[i].Transform == target)
                _targets.RemoveAt(i);
    }

    /// <summary>Puts the camera at a point of the x-y plane at once, with no smoothing.</summary>
    public void JumpToPosition(Vector2 position)
    {
        EnsurePlaced();
        _base = new Vector3(position.X, position.Y, _base.Z);
        Write();
    }

    /// <summary>Puts the camera over a point at once, with no smoothing (the camera keeps its own z).</summary>
    public void JumpToPosition(Vector3 position) => JumpToPosition(new Vector2(position.X, position.Y));

    /// <summary>Starts a shake that lasts until <see cref="StopConstantShaking"/>; a new preset replaces the running one.</summary>
    public void ShakeConstant(ShakePreset preset)
    {
        _preset = preset ?? throw new ArgumentNullException(nameof(preset));
        _shaking = true;
        _stopping = false;
    }

    /// <summary>Lets the constant shake die down to nothing over some seconds (at once for 0).</summary>
    public void StopConstantShaking(float duration)
    {
        if (!_shaking)
            return;
        if (!(duration > 0f))
        {
            EndShake();
            Write();
            return;
        }
        _stopping = true;
        _stopRate = _amplitude / duration;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        _seed = World.Random.Seed;
        EnsurePlaced();
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        EnsurePlaced();
        float dt = Time.DeltaTime;
        Follow(dt);
        Shake(dt);
        Write();
    }

    private void EnsurePlaced()
    {
        var p = Transform.Position;
        if (!_placed)
        {
            _base = p;
            _placed = true;
        }
        else if (p != _written)
        {
            // Moved by someone else: that is the new place to follow from.
            _base = p - new Vector3(_offset, 0f);
        }
        _written = p;
    }

    private void Follow(float dt)
    {
        if (_targets.Count == 0)
            return;
        double now = Time.TimeAsDouble;
        float sumX = 0f, sumY = 0f, weightX = 0f, weightY = 0f;
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (t.Transform.SceneObject.IsDestroyed)
            {
                _targets.RemoveAt(i);
                continue;
            }
            float blend = t.BlendDuration > 0f ? (float)Math.Clamp((now - t.AddedAt) / t.BlendDuration, 0.0, 1.0) : 1f;
            var p = t.Transform.Position;
            float wx = t.InfluenceX * blend, wy = t.InfluenceY * blend;
            sumX += wx * (p.X + t.Offset.X);
            sumY += wy * (p.Y + t.Offset.Y);
            weightX += wx;
            weightY += wy;
        }
        var goal = new Vector2(Goal(sumX, weightX, _base.X), Goal(sumY, weightY, _base.Y));
        float sharpness = FollowSharpness;
        float k = sharpness > 0f && float.IsFinite(sharpness) ? 1f - MathF.Exp(-sharpness * dt) : 1f;
        _base = new Vector3(_base.X + (goal.X - _base.X) * k, _base.Y + (goal.Y - _base.Y) * k, _base.Z);
    }

    private static float Goal(float sum, float weight, float hold)
    {
        if (weight <= 0f)
            return hold;
        return weight >= 1f ? sum / weight : sum + (1f - weight) * hold;
    }

    private void Shake(float dt)
    {
        if (!_shaking || _preset is null)
            return;
        if (_stopping)
        {
            _amplitude -= _stopRate * dt;
            if (_amplitude <= StopEpsilon)
            {
                EndShake();
                return;
            }
        }
        else
        {
            float fadeIn = _preset.FadeInDuration;
            _amplitude = fadeIn > 0f ? MathF.Min(1f, _amplitude + dt / fadeIn) : 1f;
        }
        _shakeTime += dt;
        double x = _shakeTime * _preset.Frequency;
        float strength = _preset.Strength * _amplitude;
        _offset = new Vector2(ValueNoise(_seed, 0, x), ValueNoise(_seed, 1, x)) * strength;
    }

    private void EndShake()
    {
        _shaking = false;
        _stopping = false;
        _amplitude = 0f;
        _offset = Vector2.Zero;
    }

    private void Write()
    {
        var p = _base + new Vector3(_offset, 0f);
        if (p != Transform.Position)
            Transform.Position = p;
        _written = Transform.Position;
    }

    /// <summary>Smooth noise in [-1, 1]: random values at whole steps, joined by a smoothstep.</summary>
    private static float ValueNoise(int seed, int axis, double x)
    {
        double floor = Math.Floor(x);
        long i = (long)floor;
        float f = (float)(x - floor);
        float a = Lattice(seed, axis, i), b = Lattice(seed, axis, i + 1);
        float s = f * f * (3f - 2f * f);
        return a + (b - a) * s;
    }

    private static float Lattice(int seed, int axis, long i)
    {
        ulong z = (ulong)i * 0x9E3779B97F4A7C15UL ^ ((ulong)(uint)seed << 32 | (uint)axis) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (2f / 16777215f) - 1f;
    }

    private readonly record struct Target(
        Transform Transform, float InfluenceX, float InfluenceY, float BlendDuration, Vector2 Offset, double AddedAt);
}
