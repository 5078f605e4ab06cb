using Carena.Engine.Scene;

namespace Carena.Engine.Audio;

/// <summary>A component that plays a clip through the world's audio output (silent when there is none).</summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip to play.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Volume in [0, 1].</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Muted sources count their plays but make no sound.</summary>
    public bool Mute { get; set; }

    /// <summary>How many times <see cref="Play"/> started the clip (lets headless runs see that a sound was asked for).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (Clip is null || IsDestroyed)
            return;
        PlayCount++;
        if (!Mute && World.Services.TryGet<IAudioOutput>(out var output))
        {
            try
            {
                output.Play(this, Clip, Math.Clamp(Volume, 0f, 1f));
            }
            catch (Exception e)
            {
                World.Log.Exception(e, $"Playing '{Clip.Name}' failed");
            }
        }
    }

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        if (World.Services.TryGet<IAudioOutput>(out var output))
            output.Stop(this);
    }
}
