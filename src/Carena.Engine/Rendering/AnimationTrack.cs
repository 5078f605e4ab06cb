using System.Numerics;

namespace Carena.Engine.Rendering;

/// <summary>The keys of one animated property over a clip's time, on the animator's object or a child of it.</summary>
public sealed class AnimationTrack
{
    private readonly List<AnimationKey> _keys = [];

    /// <summary>Creates an empty track for a property id (see <see cref="AnimatedProperty"/>) on the object at a child path.</summary>
    /// <param name="property">The property id.</param>
    /// <param name="path">Child names from the animator's object separated by '/', or empty for the object itself.</param>
    public AnimationTrack(int property, string path = "")
    {
        Property = property;
        Path = path ?? "";
    }

    /// <summary>Creates an empty track for a property named in full ("Alpha", "LocalScale" ...).</summary>
    public AnimationTrack(string property, string path = "") : this(Animator.StringToHash(property), path)
    {
    }

    /// <summary>The property id.</summary>
    public int Property { get; }

    /// <summary>Child names from the animator's object separated by '/', or empty for the object itself.</summary>
    public string Path { get; }

    /// <summary>True when a key takes the property's value at the moment the clip starts.</summary>
    public bool UsesStartValue { get; private set; }

    /// <summary>The keys, in time order.</summary>
    public IReadOnlyList<AnimationKey> Keys => _keys;

    /// <summary>Time of the last key.</summary>
    public float Duration => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>Adds a key; keys may be added in any order.</summary>
    public AnimationTrack Key(float time, Vector4 value, Ease ease = Ease.Linear) => Insert(new AnimationKey(time, value, ease));

    /// <summary>Adds a key holding the property's value at the moment the clip starts (a fade from wherever the last one left off).</summary>
    public AnimationTrack KeyStartValue(float time, Ease ease = Ease.Linear)
    {
        UsesStartValue = true;
        return Insert(new AnimationKey(time, default, ease, UseStartValue: true));
    }

    private AnimationTrack Insert(AnimationKey key)
    {
        float time = key.Time;
        if (!(time >= 0f) || !float.IsFinite(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "A key's time must be 0 or more seconds.");
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > time)
            i--;
        _keys.Insert(i, key);
        return this;
    }

    /// <summary>Adds a key of a single number.</summary>
    public AnimationTrack Key(float time, float value, Ease ease = Ease.Linear) => Key(time, new Vector4(value, 0f, 0f, 0f), ease);

    /// <summary>Adds a key of a position or scale.</summary>
    public AnimationTrack Key(float time, Vector3 value, Ease ease = Ease.Linear) => Key(time, new Vector4(value, 0f), ease);

    /// <summary>The value at a time; <paramref name="start"/> is the property's value when the clip started.</summary>
    public Vector4 Evaluate(float time, Vector4 start)
    {
        int n = _keys.Count;
        if (n == 0)
            return start;
        if (time <= _keys[0].Time)
            return ValueOf(_keys[0], start);
        for (int i = 1; i < n; i++)
        {
            var k = _keys[i];
            if (time < k.Time)
            {
                var prev = _keys[i - 1];
                float span = k.Time - prev.Time;
                float f = span > 0f ? (time - prev.Time) / span : 1f;
                return Vector4.Lerp(ValueOf(prev, start), ValueOf(k, start), Easing.Apply(k.Ease, f));
            }
        }
        return ValueOf(_keys[n - 1], start);
    }

    private static Vector4 ValueOf(in AnimationKey k, Vector4 start) => k.UseStartValue ? start : k.Value;
}
