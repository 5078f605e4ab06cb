using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The game's rewarded videos.</summary>
public sealed class AdsManager : Component
{
    /// <summary>The manager of the running scene.</summary>
    public static AdsManager? Instance { get; private set; }

    /// <inheritdoc/>
    protected override void Awake() => Instance = this;

    /// <summary>Shows a rewarded video and calls <paramref name="onReward"/> when the reward is earned.</summary>
    public void ShowRewardVideo(Action onReward) => throw new NotImplementedException();
}
