namespace Carena.Engine.Platform;

/// <summary>The mobile ads service: loads rewarded videos and interstitials for ad unit identifiers.</summary>
/// <remarks>Every callback and event arrives on the world's main thread, in a later frame than the call that asked for it.</remarks>
public interface IMobileAds
{
    /// <summary>Starts the service; <paramref name="onInitialized"/> runs once it is ready to load ads.</summary>
    void Initialize(Action onInitialized);

    /// <summary>Loads a rewarded video; the callback gets the ad, or null and the reason it could not be loaded.</summary>
    void LoadRewardedAd(string adUnitId, Action<IRewardedAd?, AdError?> onLoaded);

    /// <summary>Loads an interstitial; the callback gets the ad, or null and the reason it could not be loaded.</summary>
    void LoadInterstitialAd(string adUnitId, Action<IInterstitialAd?, AdError?> onLoaded);
}
