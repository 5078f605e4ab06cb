/*
 * Keeps MediationAdsProvider working when no mediation service was given or found in the world, so
 * the provider needs no null checks. Each show call raises its failure event synchronously, before
 * it returns; once the provider's Init has subscribed, an interstitial's promise is thus already
 * resolved with false, and a rewarded video's already rejected, when the caller receives it. The
 * other events have empty accessors because nothing here raises them, so their handlers are not
 * kept.
 */
using Carena.Engine.Platform;

namespace Korrin.Module.AdsCenter;

/// <summary>The mediation service of a world that has none: nothing is ever ready, and showing fails at once.</summary>
internal sealed class NoAdMediation : IAdMediation
{
    public event Action? RewardedVideoShown { add { } remove { } }

    public event Action? RewardedVideoCompleted { add { } remove { } }

    public event Action? RewardedVideoFetched { add { } remove { } }

    public event Action<string>? RewardedVideoFetchError { add { } remove { } }

    public event Action? RewardedVideoClicked { add { } remove { } }

    public event Action? RewardedVideoHidden { add { } remove { } }

    public event Action<string>? RewardedVideoShowFailed;

    public event Action? InterstitialHidden { add { } remove { } }

    public event Action? InterstitialShown { add { } remove { } }

    public event Action<string>? InterstitialError;

    public event Action? InterstitialCached { add { } remove { } }

    public bool IsInterstitialReady => false;

    public bool IsRewardedVideoReady => false;

    public void SetAppKey(string appKey) { }

    public void LoadBanner() { }

    public void HideBanner() { }

    public void LoadInterstitial() { }

    public void ShowInterstitial() => InterstitialError?.Invoke("NO_ADS_SERVICE");

    public void FetchRewardedVideo() { }

    public void ShowRewardedVideo() => RewardedVideoShowFailed?.Invoke("No ad mediation service is installed.");
}
