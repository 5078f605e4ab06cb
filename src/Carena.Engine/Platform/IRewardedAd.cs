namespace Carena.Engine.Platform;

/// <summary>A loaded rewarded video of the mobile ads service.</summary>
public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the video; <paramref name="onUserEarnedReward"/> runs once the player has watched it to the end.</summary>
    /// <remarks>A video closed before its end earns nothing: the callback does not run, only the closed event is raised.</remarks>
    void Show(Action onUserEarnedReward);
}
