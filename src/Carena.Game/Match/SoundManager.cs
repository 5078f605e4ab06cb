using Carena.Engine.Audio;
using Carena.Engine.Scene;
using Korrin.Module.Cache;

namespace Carena.Game;

/// <summary>The scene's sound effects, reached through <see cref="Instance"/> and bound to scene buttons.</summary>
/// <remarks>The player's sound setting is kept in the data cache; with sound off every source is muted.</remarks>
public sealed class SoundManager : Component
{
    /// <summary>The data cache key of the sound setting (1 on, 0 off).</summary>
    public const string SoundOnKey = "TQRA_SoundOn";

    /// <summary>The manager of the running scene, set when it is created.</summary>
    /// <exception cref="InvalidOperationException">The current world has no SoundManager.</exception>
    public static SoundManager Instance => InstanceOrNull ?? Fronts.Missing<SoundManager>(nameof(SoundManager));

    /// <summary>As <see cref="Instance"/>, or null in a world without one (no match scene, or its scene torn down).</summary>
    public static SoundManager? InstanceOrNull => World.CurrentOrNull?.Services.Find<SoundManager>();

    /// <summary>Button press sound (scene data).</summary>
    public AudioSource? button;

    /// <summary>Shot sound (scene data): a car knocked out by the player.</summary>
    public AudioSource? shoot;

    /// <summary>Merge sound (scene data): a boost.</summary>
    public AudioSource? merge;

    /// <summary>Coin pick-up sound (scene data): pellets eaten.</summary>
    public AudioSource? coin;

    /// <summary>Reward coin sound (scene data): a rewarded video's reward, a car unlocked.</summary>
    public AudioSource? rewardCoin;

    /// <summary>True while sounds play (the player's setting, remembered across starts).</summary>
    public bool SoundOn { get; private set; } = true;

    /// <summary>Plays the given source; a missing source is ignored.</summary>
    public void PlaySound(AudioSource? audioSource)
    {
        if (audioSource.Alive())
            audioSource!.Play();
    }

    /// <summary>Switches every sound on or off and remembers the choice.</summary>
    public void SetSoundOn(bool on)
    {
        SoundOn = on;
        DataCache.CacheValue(on ? 1 : 0, SoundOnKey);
        ApplyMute();
    }

    /// <inheritdoc/>
    protected override void Awake() => World.Services.Set(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        SoundOn = DataCache.GetInt(SoundOnKey, 1) != 0;
        ApplyMute();
    }

    private void ApplyMute()
    {
        foreach (var source in (ReadOnlySpan<AudioSource?>)[button, shoot, merge, coin, rewardCoin])
            if (source.Alive())
                source!.Mute = !SoundOn;
    }

    /// <inheritdoc/>
    // A destroyed manager must not stay reachable (its sources are gone with the scene).
    protected override void OnDestroy() => World.Services.Remove(this);
}
