using System.Collections;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The game's rewarded videos.</summary>
public sealed class AdsManager : Component
{
    /// <summary>The manager of the running scene.</summary>
    public static AdsManager? Instance => World.CurrentOrNull?.Services.Find<AdsManager>();

    /// <inheritdoc/>
    protected override void Awake() => World.Services.Set(this);

    private bool _logged;

    /// <summary>Shows a rewarded video and calls <paramref name="onReward"/> when the reward is earned.</summary>
    /// <remarks>The desktop build has no ad network: the reward is granted on the next frame.</remarks>
    public void ShowRewardVideo(Action onReward)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        if (!_logged)
        {
            World.Log.Info("No ad network on this platform: rewarded videos grant their reward at once.");
            _logged = true;
        }
        StartRoutine(RewardNextFrame(onReward));
    }

    private static IEnumerator RewardNextFrame(Action onReward)
    {
        yield return null;
        onReward();
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove(this);
}
