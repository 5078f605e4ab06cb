namespace Carena.Engine.Audio;

/// <summary>A sound: mono samples in [-1, 1] at a sample rate, generated in code or loaded by the backend.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    /// <summary>The clip's name.</summary>
    public string Name { get; } = name;

    /// <summary>The mono samples.</summary>
    public float[] Samples { get; } = samples ?? throw new ArgumentNullException(nameof(samples));

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; } = sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate));

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;
}
