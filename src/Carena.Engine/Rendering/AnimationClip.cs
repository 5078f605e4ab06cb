using System.Numerics;

namespace Carena.Engine.Rendering;

/// <summary>A small property animation: tracks of keyed values played together by an <see cref="Animator"/>.</summary>
/// <remarks>Give each property of an object one track; two tracks on the same property fight over it.</remarks>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = [];
    private float _length;

    /// <summary>Creates an empty clip.</summary>
    public AnimationClip(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Plays again from the start when it reaches its end (and so never ends).</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds the clip lasts: the last key of its tracks, or longer when set.</summary>
    public float Length
    {
        get
        {
            float l = _length;
            foreach (var t in _tracks)
                l = MathF.Max(l, t.Duration);
            return l;
        }
        set => _length = value > 0f ? value : 0f;
    }

    /// <summary>The tracks.</summary>
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Adds a track.</summary>
    public AnimationClip AddTrack(AnimationTrack track)
    {
        _tracks.Add(track ?? throw new ArgumentNullException(nameof(track)));
        return this;
    }

    /// <summary>Adds an opacity change from one value to another, after a delay.</summary>
    public AnimationClip Fade(
        float from, float to, float duration, Ease ease = Ease.Linear, float delay = 0f, string path = "") =>
        AddTrack(Between(new AnimationTrack(AnimatedProperty.Alpha, path),
            new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration, ease, delay));

    /// <summary>Adds an opacity change from the current opacity to a value.</summary>
    public AnimationClip FadeTo(float to, float duration, Ease ease = Ease.Linear, float delay = 0f, string path = "")
    {
        var track = new AnimationTrack(AnimatedProperty.Alpha, path).KeyStartValue(0f);
        if (delay > 0f)
            track.KeyStartValue(delay);
        return AddTrack(track.Key(MathF.Max(0f, delay) + MathF.Max(0f, duration), to, ease));
    }

    /// <summary>Adds a local scale change, after a delay.</summary>
    public AnimationClip Scale(
        Vector3 from, Vector3 to, float duration, Ease ease = Ease.Linear, float delay = 0f, string path = "") =>
        AddTrack(Between(new AnimationTrack(AnimatedProperty.LocalScale, path),
            new Vector4(from, 0f), new Vector4(to, 0f), duration, ease, delay));

    /// <summary>Adds a local position slide, after a delay.</summary>
    public AnimationClip Slide(
        Vector3 from, Vector3 to, float duration, Ease ease = Ease.Linear, float delay = 0f, string path = "") =>
        AddTrack(Between(new AnimationTrack(AnimatedProperty.LocalPosition, path),
            new Vector4(from, 0f), new Vector4(to, 0f), duration, ease, delay));

    private static AnimationTrack Between(AnimationTrack track, Vector4 from, Vector4 to, float duration, Ease ease, float delay)
    {
        track.Key(0f, from);
        if (delay > 0f)
            track.Key(delay, from);
        return track.Key(MathF.Max(0f, delay) + MathF.Max(0f, duration), to, ease);
    }
}
