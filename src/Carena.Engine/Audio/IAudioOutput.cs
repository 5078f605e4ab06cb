namespace Carena.Engine.Audio;

/// <summary>Where audio sources send their sounds: the window backend's device, or nothing when headless.</summary>
public interface IAudioOutput
{
    /// <summary>Starts playing a clip at a volume in [0, 1].</summary>
    void Play(AudioSource source, AudioClip clip, float volume);

    /// <summary>Stops what a source is playing.</summary>
    void Stop(AudioSource source);
}
