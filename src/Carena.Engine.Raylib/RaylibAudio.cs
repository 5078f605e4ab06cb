using Carena.Engine.Audio;
using Carena.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Carena.Engine.Raylib;

/// <summary>Plays audio sources' clips on the machine's sound device; each clip is turned into a sound once and kept.</summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<AudioSource, AudioClip> _playing = [];

    private RaylibAudio()
    {
    }

    /// <summary>Opens the sound device; returns null (after logging once) when there is none, and the game runs silently.</summary>
    public static RaylibAudio? Open(EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        // The library and its sound back ends report a missing device in many lines of their own; the game's one
        // warning below says it instead.
        SetTraceLogLevel(TraceLogLevel.None);
        bool ready = QuietNativeOutput.Run(() =>
        {
            InitAudioDevice();
            return IsAudioDeviceReady();
        });
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (ready)
            return new RaylibAudio();
        log.Warning("No sound device could be opened: the game runs silently.");
        return null;
    }

    /// <inheritdoc/>
    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            _sounds[clip] = sound;
        }
        if (_playing.TryGetValue(source, out var previous) && previous != clip && _sounds.TryGetValue(previous, out var old))
            StopSound(old);
        _playing[source] = clip;
        SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        PlaySound(sound);
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
        if (source is not null && _playing.Remove(source, out var clip) && _sounds.TryGetValue(clip, out var sound))
            StopSound(sound);
    }

    /// <summary>Releases the sounds and closes the device.</summary>
    public void Dispose()
    {
        foreach (var s in _sounds.Values)
            UnloadSound(s);
        _sounds.Clear();
        _playing.Clear();
        CloseAudioDevice();
    }

    private static Sound Load(AudioClip clip)
    {
        var samples = clip.Samples;
        // 16-bit mono PCM in memory the library owns, so unloading the wave frees it with the library's allocator.
        var data = (short*)MemAlloc((uint)(Math.Max(1, samples.Length) * sizeof(short)));
        for (int i = 0; i < samples.Length; i++)
            data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        return sound;
    }
}
