using Carena.Engine.Audio;

namespace Carena.Desktop;

/// <summary>The showcase's short sound effects, synthesised in code.</summary>
internal static class ShowcaseSounds
{
    private const int Rate = 22050;

    /// <summary>A rising whoosh for a boost.</summary>
    public static AudioClip Boost() => Make("boost", 0.45f, (t, noise) =>
    {
        float f = 180f + 520f * t / 0.45f;
        float env = MathF.Min(1f, t / 0.05f) * (1f - t / 0.45f);
        return (0.35f * MathF.Sin(2f * MathF.PI * f * t) + 0.25f * noise) * env;
    });

    /// <summary>A short blip for eating a pellet.</summary>
    public static AudioClip Eat() => Make("eat", 0.08f, (t, _) =>
        0.4f * MathF.Sin(2f * MathF.PI * (880f + 2000f * t) * t) * (1f - t / 0.08f));

    /// <summary>A falling rumble of noise for an explosion.</summary>
    public static AudioClip Explosion() => Make("explosion", 0.7f, (t, noise) =>
    {
        float env = MathF.Exp(-5f * t);
        return (0.6f * noise + 0.3f * MathF.Sin(2f * MathF.PI * (90f - 60f * t) * t)) * env;
    });

    private static AudioClip Make(string name, float seconds, Func<float, float, float> sample)
    {
        var data = new float[(int)(seconds * Rate)];
        uint state = 0x9E3779B9u;
        float smoothed = 0f;
        for (int i = 0; i < data.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // Lightly filtered white noise: a softer hiss than raw noise.
            smoothed += ((state / (float)uint.MaxValue) * 2f - 1f - smoothed) * 0.35f;
            data[i] = Math.Clamp(sample(i / (float)Rate, smoothed), -1f, 1f);
        }
        return new AudioClip(name, data, Rate);
    }
}
