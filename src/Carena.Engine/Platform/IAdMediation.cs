namespace Carena.Engine.Platform;

/// <summary>The ad mediation service: one interstitial, one rewarded video and a banner at a time, reported through events.</summary>
/// <remarks>
/// Events arrive on the world's main thread. A fetch or load reports later: fetched or fetch error for the video,
/// cached or error for the interstitial. Showing a video raises shown, then (clicked if the player clicks it)
/// completed when it was watched to the end, then hidden; an interstitial raises shown, then hidden when closed.
/// Showing what is not ready raises <see cref="RewardedVideoShowFailed"/> or <see cref="InterstitialError"/>.
/// </remarks>
public interface IAdMediation
{
    /// <summary>A rewarded video started showing.</summary>
    event Action? RewardedVideoShown;

    /// <summary>The rewarded video on screen was watched to its end.</summary>
    event Action? RewardedVideoCompleted;

    /// <summary>A rewarded video has been fetched and can be shown.</summary>
    event Action? RewardedVideoFetched;

    /// <summary>Fetching a rewarded video failed, with the error's text.</summary>
    event Action<string>? RewardedVideoFetchError;

    /// <summary>The player clicked the rewarded video on screen.</summary>
    event Action? RewardedVideoClicked;

    /// <summary>The rewarded video left the screen (watched or closed early).</summary>
    event Action? RewardedVideoHidden;

    /// <summary>A rewarded video was asked for while none could be shown, with the reason.</summary>
    event Action<string>? RewardedVideoShowFailed;

    /// <summary>The interstitial on screen was closed.</summary>
    event Action? InterstitialHidden;

    /// <summary>An interstitial started showing.</summary>
    event Action? InterstitialShown;

    /// <summary>Loading or showing the interstitial failed, with the error's code.</summary>
    event Action<string>? InterstitialError;

    /// <summary>An interstitial has been loaded and can be shown.</summary>
    event Action? InterstitialCached;

    /// <summary>True when an interstitial is loaded and nothing else is on screen.</summary>
    bool IsInterstitialReady { get; }

    /// <summary>True when a rewarded video is fetched and nothing else is on screen.</summary>
    bool IsRewardedVideoReady { get; }

    /// <summary>Hands over the application's key for the ad network.</summary>
    void SetAppKey(string appKey);

    /// <summary>Loads the banner (automatic size) and shows it at the bottom of the screen once loaded.</summary>
    void LoadBanner();

    /// <summary>Hides the banner (a banner still loading is not shown).</summary>
    void HideBanner();

    /// <summary>Loads an interstitial unless one is loaded or loading.</summary>
    void LoadInterstitial();

    /// <summary>Shows the loaded interstitial.</summary>
    void ShowInterstitial();

    /// <summary>Fetches a rewarded video unless one is fetched or being fetched.</summary>
    void FetchRewardedVideo();

    /// <summary>Shows the fetched rewarded video.</summary>
    void ShowRewardedVideo();
}
