using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Korrin.Module.Invoke;
using Korrin.Module.Notification;
using Korrin.Promises;

namespace Korrin.Module.AdsCenter;

/// <summary>The ads center's provider over the ad mediation service: its callbacks become promise results and notifications.</summary>
/// <remarks>
/// <para>
/// The interstitial's result is one pending promise at a time (<see cref="interPrm"/>): an interstitial closed
/// resolves it with true and a new pending one takes its place. The rewarded video's result
/// (<see cref="rewardedPrm"/>) is made for each display and resolved 0.1 s after the video left the screen with
/// whether it was watched to its end, so a completion reported just after the close still counts.
/// </para>
/// <para>
/// An interstitial that fails while one is being displayed answers that display with false (a later close of
/// another interstitial would otherwise answer it with true). A rewarded video that cannot be shown rejects its
/// promise with "Error" and fetches again. Main thread only; the service's events arrive there.
/// </para>
/// </remarks>
public sealed class MediationAdsProvider : IAdsProvider
{
    private readonly IAdMediation _sdk;
    private Promise<bool>? _interPrm;
    private Promise<bool>? _rewardedPrm;
    private bool _displayingInterstitial;
    private bool _rewardedAwaited;

    /// <summary>Creates the provider over the current world's mediation service (none: nothing is ever ready).</summary>
    public MediationAdsProvider() : this(null)
    {
    }

    /// <summary>Creates the provider over a given mediation service, or the current world's when null.</summary>
    public MediationAdsProvider(IAdMediation? sdk)
    {
        var world = World.CurrentOrNull;
        _sdk = sdk ?? world?.Services.Find<IAdMediation>() ?? new NoAdMediation();
        if (_sdk is NoAdMediation)
            world?.Log.Info("No ad mediation service is installed: no interstitial, video or banner will show.");
    }

    /// <summary>The pending result of the interstitial, or null before <see cref="Init"/>.</summary>
    public IPromise<bool>? interPrm => _interPrm;

    /// <summary>The pending result of the current rewarded video, or null before the first display.</summary>
    public IPromise<bool>? rewardedPrm => _rewardedPrm;

    /// <summary>True when the last rewarded video was watched to its end (cleared when one starts).</summary>
    public bool rewardedDone { get; private set; }

    /// <inheritdoc/>
    public bool IsInterstitialReady => _sdk.IsInterstitialReady;

    /// <inheritdoc/>
    /// <remarks>When no video is ready, a fetch is asked for before answering false.</remarks>
    public bool IsRewardedReady
    {
        get
        {
            if (_sdk.IsRewardedVideoReady)
                return true;
            _sdk.FetchRewardedVideo();
            return false;
        }
    }

    /// <inheritdoc/>
    /// <remarks><paramref name="appleId"/> is accepted and not used on this platform.</remarks>
    public void Init(string appleId, string androidId)
    {
        _sdk.SetAppKey(androidId);
        _sdk.LoadBanner();
        InterstitialDone();
        _sdk.FetchRewardedVideo();
        rewardedDone = true;
        _sdk.RewardedVideoShown += RewardedStarted;
        _sdk.RewardedVideoCompleted += RewardedDone;
        _sdk.RewardedVideoFetched += RewardedFetched;
        _sdk.RewardedVideoFetchError += RewardedFetchError;
        _sdk.RewardedVideoClicked += RewardedClicked;
        _sdk.RewardedVideoHidden += RewardedHidden;
        _sdk.InterstitialHidden += InterstitialDone;
        _sdk.InterstitialShown += InterstitialShown;
        _sdk.InterstitialError += InterstitialError;
        _sdk.InterstitialCached += InterstitialCached;
        _sdk.RewardedVideoShowFailed += RewardedFailed;
    }

    /// <inheritdoc/>
    public IPromise<bool> DisplayInterstitial()
    {
        var pending = _interPrm ??= new Promise<bool>();
        _displayingInterstitial = true;
        _sdk.ShowInterstitial();
        return pending;
    }

    /// <inheritdoc/>
    public IPromise<bool> DisplayRewarded()
    {
        var pending = new Promise<bool>();
        _rewardedPrm = pending;
        _rewardedAwaited = true;
        _sdk.ShowRewardedVideo();
        return pending;
    }

    /// <inheritdoc/>
    public void DisplayBanner() => _sdk.LoadBanner();

    /// <inheritdoc/>
    public void HideBanner() => _sdk.HideBanner();

    private static void Post<T>(string name, T value) => NotificationCenter.Default.SetValueAndForceNotify(name, value);

    private void InterstitialDone()
    {
        _sdk.LoadInterstitial();
        _displayingInterstitial = false;
        _interPrm?.TryResolve(true);
        _interPrm = new Promise<bool>();
    }

    private void InterstitialShown() => Post(AdsCenter.interstitialShownNotification, true);

    private void InterstitialError(string code)
    {
        Post(AdsCenter.interstitialErrorNotification, code);
        // Only a display in progress is answered: a failed load leaves the pending result to the next close.
        if (!_displayingInterstitial)
            return;
        _displayingInterstitial = false;
        _interPrm?.TryResolve(false);
        _interPrm = new Promise<bool>();
    }

    private void InterstitialCached() => Post(AdsCenter.interstitialCachedNotification, true);

    private void RewardedFetched() => Post(AdsCenter.rewardedVideoFetchedNotification, true);

    private void RewardedClicked() => Post(AdsCenter.rewardedVideoClickedNotification, true);

    private void RewardedFetchError(string error) => Post(AdsCenter.rewardedVideoFetchErrorNotification, error);

    private void RewardedStarted()
    {
        rewardedDone = false;
        Post(AdsCenter.rewardedVideoStartedNotification, true);
    }

    private void RewardedDone() => rewardedDone = true;

    private void RewardedHidden() => Sequence.RunRepeat(AfterRewardedHidden, 1, 0.1f, 0f);

    private void AfterRewardedHidden()
    {
        _sdk.FetchRewardedVideo();
        if (_rewardedPrm is { State: PromiseState.Pending } pending)
            pending.Resolve(rewardedDone);
        _rewardedPrm = new Promise<bool>();
        _rewardedAwaited = false;
    }

    // A video asked for that could not be shown: the display in progress is rejected, the placeholder that
    // nobody waits on is only replaced (rejecting it would be reported as unhandled).
    private void RewardedFailed(string reason)
    {
        World.CurrentOrNull?.Log.Warning($"The rewarded video could not be shown: {reason}");
        _sdk.FetchRewardedVideo();
        if (_rewardedAwaited)
            _rewardedPrm?.TryReject(new InvalidOperationException("Error"));
        _rewardedPrm = new Promise<bool>();
        _rewardedAwaited = false;
    }
}
