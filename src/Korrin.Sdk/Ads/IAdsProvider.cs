using Korrin.Promises;

namespace Korrin.Module.AdsCenter;

/// <summary>Where the ads center's ads come from: interstitials, rewarded videos and a banner of one ad network.</summary>
public interface IAdsProvider
{
    /// <summary>True when an interstitial can be shown now.</summary>
    bool IsInterstitialReady { get; }

    /// <summary>True when a rewarded video can be shown now.</summary>
    bool IsRewardedReady { get; }

    /// <summary>Starts the ad network with the application's keys.</summary>
    void Init(string appleId, string androidId);

    /// <summary>Shows an interstitial; resolves with true once one was shown and closed.</summary>
    IPromise<bool> DisplayInterstitial();

    /// <summary>Shows a rewarded video; resolves with true when it was watched to its end.</summary>
    IPromise<bool> DisplayRewarded();

    /// <summary>Shows the banner.</summary>
    void DisplayBanner();

    /// <summary>Hides the banner.</summary>
    void HideBanner();
}
