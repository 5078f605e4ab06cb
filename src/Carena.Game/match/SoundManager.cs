using Carena.Engine.Audio;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The scene's sound effects, reached through <see cref="Instance"/> and bound to scene buttons.</summary>
public sealed class SoundManager : Component
{
    /// <summary>The manager of the running scene, set when it is created; null once it is destroyed.</summary>
    public static SoundManager? Instance => World.CurrentOrNull?.Services.Find<SoundManager>();

    /// <summary>Button press sound (scene data).</summary>
    public AudioSource? button;

    /// <summary>Shot sound (scene data).</summary>
    public AudioSource? shoot;

    /// <summary>Merge sound (scene data).</summary>
    public AudioSource? merge;

    /// <summary>Coin pick-up sound (scene data).</summary>
    public AudioSource? coin;

    /// <summary>Reward coin sound (scene data).</summary>
    public AudioSource? rewardCoin;

    /// <summary>Plays the given source; a missing source is ignored.</summary>
    public void PlaySound(AudioSource? audioSource)
    {
        if (audioSource.Alive())
            audioSource!.Play();
    }

    /// <inheritdoc/>
    protected override void Awake() => World.Services.Set(this);

    /// <inheritdoc/>
    // A destroyed manager must not stay reachable (its sources are gone with the scene).
    protected override void OnDestroy() => World.Services.Remove(this);
}
