/*
 * Turns the network's loads and card callbacks into the service's events, keeping a loading flag
 * and a loaded flag for each full-screen format. A load or fetch raises its ready event or its
 * error once the network reports, and a show spends what was loaded, so each show needs a load of
 * its own. The banner follows a separate path: it appears by itself when its load ends, if it is
 * still wanted. The card is shared through the network, so a card shown by another service on it
 * also blocks this one.
 */
using Carena.Engine.Hosting;

namespace Carena.Engine.Platform;

/// <summary>The desktop's ad mediation service over the sponsor network: one interstitial, one video and the banner.</summary>
public sealed class SponsorAdMediation : IAdMediation
{
    private readonly SponsorAdNetwork _network;
    private bool _interstitialLoading;
    private bool _interstitialLoaded;
    private bool _videoFetching;
    private bool _videoFetched;
    private bool _bannerLoading;
    private bool _bannerWanted;

    /// <summary>Creates the service over a network.</summary>
    public SponsorAdMediation(SponsorAdNetwork network)
    {
        ArgumentNullException.ThrowIfNull(network);
        _network = network;
    }

    /// <inheritdoc/>
    public event Action? RewardedVideoShown;

    /// <inheritdoc/>
    public event Action? RewardedVideoCompleted;

    /// <inheritdoc/>
    public event Action? RewardedVideoFetched;

    /// <inheritdoc/>
    public event Action<string>? RewardedVideoFetchError;

    /// <inheritdoc/>
    public event Action? RewardedVideoClicked;

    /// <inheritdoc/>
    public event Action? RewardedVideoHidden;

    /// <inheritdoc/>
    public event Action<string>? RewardedVideoShowFailed;

    /// <inheritdoc/>
    public event Action? InterstitialHidden;

    /// <inheritdoc/>
    public event Action? InterstitialShown;

    /// <inheritdoc/>
    public event Action<string>? InterstitialError;

    /// <inheritdoc/>
    public event Action? InterstitialCached;

    /// <summary>The application key handed over, or null.</summary>
    public string? AppKey { get; private set; }

    /// <inheritdoc/>
    public bool IsInterstitialReady => _interstitialLoaded && !_network.IsShowing;

    /// <inheritdoc/>
    public bool IsRewardedVideoReady => _videoFetched && !_network.IsShowing;

    private EngineLog Log => _network.World.Log;

    /// <inheritdoc/>
    public void SetAppKey(string appKey) => AppKey = appKey;

    /// <inheritdoc/>
    public void LoadBanner()
    {
        // Recorded before the early return, so load, hide, load within one load time starts a
        // single load and still ends with the banner on screen, because the callback reads the
        // wish only when it runs.
        _bannerWanted = true;
        if (_bannerLoading || _network.View.Banner.ActiveSelf)
            return;
        _bannerLoading = true;
        _network.Load(error =>
        {
            _bannerLoading = false;
            if (error is not null)
                Log.Warning($"The sponsor banner could not be loaded ({error}).");
            else if (_bannerWanted)
                _network.View.ShowBanner();
        });
    }

    /// <inheritdoc/>
    public void HideBanner()
    {
        _bannerWanted = false;
        _network.View.HideBanner();
    }

    /// <inheritdoc/>
    public void LoadInterstitial()
    {
        if (_interstitialLoading || _interstitialLoaded)
            return;
        _interstitialLoading = true;
        _network.Load(error =>
        {
            // Cleared before either event is raised, so a handler of InterstitialError can start
            // the next load at once; with the flag still set, that call would return without doing
            // anything.
            _interstitialLoading = false;
            if (error is not null)
            {
                InterstitialError?.Invoke(error.Code);
                return;
            }
            _interstitialLoaded = true;
            InterstitialCached?.Invoke();
        });
    }

    /// <inheritdoc/>
    public void ShowInterstitial()
    {
        if (!IsInterstitialReady)
        {
            // Chosen now but reported in the next frame, so the code describes the moment of the
            // call. A card on screen gives BUSY even when nothing is loaded.
            string code = _network.IsShowing ? "BUSY" : "NOT_READY";
            _network.Later(() => InterstitialError?.Invoke(code));
            return;
        }
        _interstitialLoaded = false;
        _network.View.TryShow(SponsorCardKind.Interstitial, 0f, null, () => InterstitialHidden?.Invoke(), null);
        InterstitialShown?.Invoke();
    }

    /// <inheritdoc/>
    public void FetchRewardedVideo()
    {
        if (_videoFetching || _videoFetched)
            return;
        _videoFetching = true;
        _network.Load(error =>
        {
            _videoFetching = false;
            if (error is not null)
            {
                // Passes the whole error as text, where the interstitial's event carries only the
                // code.
                RewardedVideoFetchError?.Invoke(error.ToString());
                return;
            }
            _videoFetched = true;
            RewardedVideoFetched?.Invoke();
        });
    }

    /// <inheritdoc/>
    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoReady)
        {
            string reason = _network.IsShowing ? "Another ad is on screen." : "No rewarded video is ready.";
            _network.Later(() => RewardedVideoShowFailed?.Invoke(reason));
            return;
        }
        _videoFetched = false;
        // A video that runs its full time raises completed and then hidden; closed early it raises
        // only hidden, so a reward must hang on the completed event.
        _network.View.TryShow(SponsorCardKind.Rewarded, _network.Settings.VideoSeconds,
            () => RewardedVideoCompleted?.Invoke(),
            () => RewardedVideoHidden?.Invoke(),
            () => RewardedVideoClicked?.Invoke());
        RewardedVideoShown?.Invoke();
    }
}
