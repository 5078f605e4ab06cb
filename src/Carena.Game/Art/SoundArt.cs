using Carena.Engine.Audio;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The game's few sound effects, made in code like its pictures: short, soft and in one family of tones.</summary>
public static class SoundArt
{
    /// <summary>Samples per second of every clip.</summary>
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> ClickClip = new(() => Tone("Click", 0.035f, 1760f, 1320f, 0.25f));
    private static readonly Lazy<AudioClip> PopClip = new(() => Tone("Pop", 0.07f, 520f, 980f, 0.22f));
    private static readonly Lazy<AudioClip> WhooshClip = new(() => Noise("Whoosh", 0.28f, 0.18f, 7));
    private static readonly Lazy<AudioClip> BoomClip = new(() => Thump("Boom", 0.45f));
    private static readonly Lazy<AudioClip> ChimeClip = new(() => Bell("Chime", 0.5f));

    /// <summary>A button press.</summary>
    public static AudioClip Click => ClickClip.Value;

    /// <summary>Pellets eaten.</summary>
    public static AudioClip Pop => PopClip.Value;

    /// <summary>A boost.</summary>
    public static AudioClip Whoosh => WhooshClip.Value;

    /// <summary>A car knocked out.</summary>
    public static AudioClip Boom => BoomClip.Value;

    /// <summary>A reward or an unlock.</summary>
    public static AudioClip Chime => ChimeClip.Value;

    /// <summary>Adds the sound manager with one source per effect to an object.</summary>
    public static SoundManager AddTo(SceneObject holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var manager = holder.AddComponent<SoundManager>();
        manager.button = Source(holder, Click, 0.6f);
        manager.coin = Source(holder, Pop, 0.5f);
        manager.merge = Source(holder, Whoosh, 0.5f);
        manager.shoot = Source(holder, Boom, 0.8f);
        manager.rewardCoin = Source(holder, Chime, 0.7f);
        return manager;
    }

    private static AudioSource Source(SceneObject holder, AudioClip clip, float volume)
    {
        var s = holder.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        return s;
    }

    // A sine sweeping from one pitch to another with a quick attack and a smooth fall.
    private static AudioClip Tone(string name, float seconds, float from, float to, float gain)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)samples.Length;
            phase += 2 * Math.PI * (from + (to - from) * t) / SampleRate;
            samples[i] = (float)Math.Sin(phase) * Envelope(t) * gain;
        }
        return new AudioClip(name, samples, SampleRate);
    }

    // Filtered noise swelling and fading, like air rushing past.
    private static AudioClip Noise(string name, float seconds, float gain, int seed)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        var random = new Random(seed);
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)samples.Length;
            float white = (float)(random.NextDouble() * 2 - 1);
            low += (white - low) * (0.05f + 0.25f * t);
            samples[i] = low * MathF.Sin(MathF.PI * t) * gain * 3f;
        }
        return new AudioClip(name, samples, SampleRate);
    }

    // A low thump with a noisy tail.
    private static AudioClip Thump(string name, float seconds)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        var random = new Random(11);
        double phase = 0;
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)samples.Length;
            phase += 2 * Math.PI * (110f - 70f * t) / SampleRate;
            low += ((float)(random.NextDouble() * 2 - 1) - low) * 0.08f;
            float decay = MathF.Exp(-5f * t);
            samples[i] = ((float)Math.Sin(phase) * 0.6f + low * 1.2f) * decay * 0.5f;
        }
        return new AudioClip(name, samples, SampleRate);
    }

    // Two bright notes a fifth apart.
    private static AudioClip Bell(string name, float seconds)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)samples.Length;
            float s = i / (float)SampleRate;
            float first = MathF.Sin(2f * MathF.PI * 880f * s) * MathF.Exp(-6f * t);
            float second = t > 0.25f ? MathF.Sin(2f * MathF.PI * 1320f * s) * MathF.Exp(-6f * (t - 0.25f)) : 0f;
            samples[i] = (first + second) * 0.18f;
        }
        return new AudioClip(name, samples, SampleRate);
    }

    private static float Envelope(float t) => t < 0.08f ? t / 0.08f : MathF.Pow(1f - (t - 0.08f) / 0.92f, 2f);
}
