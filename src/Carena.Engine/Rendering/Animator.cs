using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Rendering;

/// <summary>Plays small property clips when named triggers are set (a boost bar's "FadeIn", a kill announcement's "ShowKill").</summary>
/// <remarks>
/// <para>
/// A trigger with a registered clip starts that clip at once, in the game time of the current frame, and is used up;
/// a playing clip is cut short by the next one without reporting an end. The clip advances in the animator's
/// <see cref="Update"/> and reports <see cref="AnimationEnded"/> exactly once, in the first frame at or past its length.
/// </para>
/// <para>
/// A trigger with no clip stays set until <see cref="ResetTrigger(int)"/>; every trigger is counted and the last
/// one is kept in <see cref="LastTrigger"/>, so a headless run can see what was asked for.
/// A trigger set while the animator is disabled or inactive is recorded the same way but plays nothing.
/// </para>
/// </remarks>
public sealed class Animator : Component
{
    private readonly Dictionary<int, AnimationClip> _clips = [];
    private readonly Dictionary<int, int> _triggerCounts = [];
    private readonly List<int> _setTriggers = [];
    private Slot[] _slots = [];
    private AnimationClip? _current;
    private double _startTime;
    private float _currentTime;

    /// <summary>The id of a trigger or property name (a stable 32-bit hash of its characters).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)h;
    }

    /// <summary>Clips follow real time rather than game time (menus that animate while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The id of the last trigger set, or 0 before any.</summary>
    public int LastTrigger { get; private set; }

    /// <summary>The clip playing, or null.</summary>
    public AnimationClip? CurrentClip => _current;

    /// <summary>True while a clip plays.</summary>
    public bool IsPlaying => _current is not null;

    /// <summary>Seconds into the clip playing, as of the last update.</summary>
    public float CurrentTime => _currentTime;

    /// <summary>Raised once when a clip plays to its end (not when another trigger cuts it short).</summary>
    public event Action<AnimationClip>? AnimationEnded;

    /// <summary>Registers the clip a trigger plays (replacing any earlier one).</summary>
    public void AddClip(string trigger, AnimationClip clip) =>
        _clips[StringToHash(trigger)] = clip ?? throw new ArgumentNullException(nameof(clip));

    /// <summary>True when a clip is registered for the trigger.</summary>
    public bool HasClip(string trigger) => _clips.ContainsKey(StringToHash(trigger));

    /// <summary>Sets a trigger by name.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    /// <summary>Sets a trigger: plays its clip, or leaves it set when it has none.</summary>
    public void SetTrigger(int id)
    {
        LastTrigger = id;
        _triggerCounts[id] = _triggerCounts.TryGetValue(id, out int n) ? n + 1 : 1;
        if (_clips.TryGetValue(id, out var clip) && IsActiveAndEnabled)
        {
            Play(clip);
            return;
        }
        if (!_setTriggers.Contains(id))
            _setTriggers.Add(id);
    }

    /// <summary>Clears a trigger that is still set.</summary>
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    /// <summary>Clears a trigger that is still set.</summary>
    public void ResetTrigger(int id) => _setTriggers.Remove(id);

    /// <summary>True when the trigger was set and not used up or reset.</summary>
    public bool GetTrigger(string name) => GetTrigger(StringToHash(name));

    /// <summary>True when the trigger was set and not used up or reset.</summary>
    public bool GetTrigger(int id) => _setTriggers.Contains(id);

    /// <summary>How many times a trigger has been set.</summary>
    public int TriggerCount(string name) => TriggerCount(StringToHash(name));

    /// <summary>How many times a trigger has been set.</summary>
    public int TriggerCount(int id) => _triggerCounts.TryGetValue(id, out int n) ? n : 0;

    /// <summary>Stops the clip playing where it is, without reporting an end.</summary>
    public void Stop() => _current = null;

    /// <inheritdoc/>
    protected override void Update()
    {
        var clip = _current;
        if (clip is null)
            return;
        float length = clip.Length;
        double elapsed = Now() - _startTime;
        if (clip.Loop)
        {
            Apply(clip, length > 0f ? (float)(elapsed % length) : 0f);
            return;
        }
        if (elapsed + 1e-6 >= length)
        {
            Apply(clip, length);
            _current = null;
            AnimationEnded?.Invoke(clip);
            return;
        }
        Apply(clip, (float)elapsed);
    }

    private double Now() => UseUnscaledTime ? Time.RealTimeSinceStartup : Time.TimeAsDouble;

    private void Play(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        if (_slots.Length < tracks.Count)
            _slots = new Slot[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
            _slots[i] = Resolve(clip, tracks[i]);
        _current = clip;
        _startTime = Now();
        Apply(clip, 0f);
    }

    private Slot Resolve(AnimationClip clip, AnimationTrack track)
    {
        var slot = default(Slot);
        var target = FindPath(Transform, track.Path);
        if (target is not null)
        {
            if (AnimatedProperty.IsTransformProperty(track.Property))
            {
                slot.Transform = target;
                slot.Start = ReadTransform(target, track.Property);
                return slot;
            }
            foreach (var c in target.SceneObject.Components)
            {
                if (c is IAnimationTarget t && !c.IsDestroyed && t.TryGetAnimatedValue(track.Property, out var v))
                {
                    slot.Target = t;
                    slot.Start = v;
                    return slot;
                }
            }
        }
        World.Log.Warning(
            $"Animation '{clip.Name}' on '{SceneObject.Name}': nothing at '{track.Path}' has the property {AnimatedProperty.NameOf(track.Property)}.");
        return slot;
    }

    private void Apply(AnimationClip clip, float time)
    {
        _currentTime = time;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            ref var slot = ref _slots[i];
            var value = tracks[i].Evaluate(time, slot.Start);
            if (slot.Transform is { } t)
                WriteTransform(t, tracks[i].Property, value);
            else
                slot.Target?.TrySetAnimatedValue(tracks[i].Property, value);
        }
    }

    private static Transform? FindPath(Transform root, string path)
    {
        if (path.Length == 0)
            return root;
        var t = root;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var name = path.AsSpan()[range];
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (name.SequenceEqual(child.SceneObject.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    private static Vector4 ReadTransform(Transform t, int property)
    {
        if (property == AnimatedProperty.LocalPosition)
            return new Vector4(t.LocalPosition, 0f);
        if (property == AnimatedProperty.LocalScale)
            return new Vector4(t.LocalScale, 0f);
        return new Vector4(t.LocalRotationZ, 0f, 0f, 0f);
    }

    // A value the transform already holds, bit for bit, is not written again: a clip resting on its last key would
    // otherwise mark the transform moved every frame, and a moved element makes the event system hit-test the whole
    // UI again. Bits, not ==, so a -0 replacing a +0 is still written.
    private static void WriteTransform(Transform t, int property, Vector4 v)
    {
        var value = new Vector3(v.X, v.Y, v.Z);
        if (property == AnimatedProperty.LocalPosition)
        {
            if (!SameBits(t.LocalPosition, value))
                t.LocalPosition = value;
        }
        else if (property == AnimatedProperty.LocalScale)
        {
            if (!SameBits(t.LocalScale, value))
                t.LocalScale = value;
        }
        else
        {
            // What setting the angle stores: the turn about z, normalised.
            var turn = Transform.RotationAboutZ(v.X);
            if (!SameBits(t.LocalRotation, Quaternion.Normalize(turn)))
                t.LocalRotation = turn;
        }
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X) &&
        BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y) &&
        BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X) &&
        BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y) &&
        BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z) &&
        BitConverter.SingleToUInt32Bits(a.W) == BitConverter.SingleToUInt32Bits(b.W);

    private struct Slot
    {
        public Transform? Transform;
        public IAnimationTarget? Target;
        public Vector4 Start;
    }
}
