using Carena.Engine.Scene;
using Korrin.Module.Cache;
using Korrin.Promises;

namespace Korrin.Module.AdsCenter;

/// <summary>The kit's one place to show ads from: interstitials paced by time and games played, rewarded videos and a banner.</summary>
/// <remarks>
/// <para>
/// Only <see cref="Init"/> creates the center, once per world; until then <see cref="Instance"/> is null and callers
/// go on without ads. The pacing counts on the engine's game clock from the start of the world: an interstitial
/// never shows sooner than the minimum delay after the last ad; between the minimum and the maximum delay it
/// also needs the games count to be due. The count of games since the last ad is stored (it survives restarts),
/// the time of the last ad is not.
/// </para>
/// <para>
/// Every promise of the center resolves, never rejects: true means that an ad was shown, false that nothing was.
/// Main thread only.
/// </para>
/// </remarks>
public sealed class AdsCenter
{
    /// <summary>Posted (true) when a rewarded video starts showing.</summary>
    public const string rewardedVideoStartedNotification = "KRRewardedVideoStartedNotification";

    /// <summary>Posted (true) when a rewarded video has been fetched.</summary>
    public const string rewardedVideoFetchedNotification = "KRRewardedVideoFetchedNotification";

    /// <summary>Posted with the service's error text when fetching a rewarded video failed.</summary>
    public const string rewardedVideoFetchErrorNotification = "KRRewardedVideoFetchErrorNotification";

    /// <summary>Posted (true) when the player clicked a rewarded video.</summary>
    public const string rewardedVideoClickedNotification = "KRRewardedVideoClickedNotification";

    /// <summary>Posted (true) when an interstitial is shown.</summary>
    public const string interstitialShownNotification = "KRInterstitialShownNotification";

    /// <summary>Posted with the service's error code when the interstitial reports an error.</summary>
    public const string interstitialErrorNotification = "KRInterstitialErrorNotification";

    /// <summary>Posted (true) when an interstitial has been cached.</summary>
    public const string interstitialCachedNotification = "KRInterstitialCachedNotification";

    /// <summary>The stored-setting key of the games count.</summary>
    public const string NbGamesCountKey = "KRNbGamesSinceLastInterstitial";

    private readonly World _world;

    private AdsCenter(World world, float minDelay, float maxDelay, int nbGames, bool enableFirstAds)
    {
        _world = world;
        nbGamesCountKey = NbGamesCountKey;
        DataCache.Initialize();
        minDelayBetweenInterstitial = minDelay;
        maxDelayBetweenInterstitial = maxDelay;
        nbGamesBetweenInterstitial = nbGames;
        lastTimeInterstitial = enableFirstAds ? -maxDelay : 0f;
        nbGamesCount = DataCache.GetInt(nbGamesCountKey, 0, false);
        provider = new MediationAdsProvider();
    }

    /// <summary>The center of the current world, or null before <see cref="Init"/>.</summary>
    public static AdsCenter? Instance => World.CurrentOrNull?.Services.Find<AdsCenter>();

    /// <summary>True once <see cref="Init"/> has created the current world's center.</summary>
    public static bool IsInitialized => Instance is not null;

    /// <summary>An interstitial never shows sooner than this many seconds after the last ad.</summary>
    public float minDelayBetweenInterstitial { get; private set; }

    /// <summary>Once this many seconds have passed since the last ad, the games count no longer matters.</summary>
    public float maxDelayBetweenInterstitial { get; private set; }

    /// <summary>Games to play between interstitials while the maximum delay has not passed.</summary>
    public int nbGamesBetweenInterstitial { get; private set; }

    /// <summary>The stored-setting key of the games count, "KRNbGamesSinceLastInterstitial".</summary>
    public string nbGamesCountKey { get; }

    /// <summary>Games ended since the last ad (stored).</summary>
    public int nbGamesCount { get; private set; }

    /// <summary>When the last interstitial or rewarded video was shown, in seconds of the game clock.</summary>
    public float lastTimeInterstitial { get; private set; }

    /// <summary>Where the ads come from.</summary>
    public IAdsProvider provider { get; }

    /// <summary>True when the provider can show a rewarded video now.</summary>
    public bool IsRewardedReady => provider.IsRewardedReady;

    /// <summary>True when the provider can show an interstitial now.</summary>
    public bool IsInterstitialReady => provider.IsInterstitialReady;

    private float Now => _world.Time.Time;

    private float Elapsed => Now - lastTimeInterstitial;

    /// <summary>Creates the current world's center with its pacing and starts the ad network; a second call does nothing.</summary>
    /// <param name="minDelayBetweenInterstitial">Seconds an interstitial waits at least after the last ad.</param>
    /// <param name="maxDelayBetweenInterstitial">Seconds after which the games count no longer matters.</param>
    /// <param name="nbGamesBetweenInterstitial">Games between interstitials before the maximum delay.</param>
    /// <param name="enableFirstAds">True counts the maximum delay as already passed at start; false makes the first interstitial wait the minimum delay from start.</param>
    /// <param name="appleId">The application key of the other mobile platform (not used here).</param>
    /// <param name="androidId">The application key handed to the ad network.</param>
    /// <exception cref="InvalidOperationException">No world is running on this thread.</exception>
    public static void Init(float minDelayBetweenInterstitial, float maxDelayBetweenInterstitial,
        int nbGamesBetweenInterstitial, bool enableFirstAds, string appleId, string androidId)
    {
        var world = World.Current;
        if (world.Services.Find<AdsCenter>() is not null)
            return;
        var center = new AdsCenter(world, minDelayBetweenInterstitial, maxDelayBetweenInterstitial,
            nbGamesBetweenInterstitial, enableFirstAds);
        center.provider.Init(appleId, androidId);
        world.Services.Set(center);
    }

    /// <summary>The pacing rule: true when an interstitial is ready and due now (the game now ending counts).</summary>
    public bool ShouldPlayInterstitial()
    {
        if (!provider.IsInterstitialReady)
            return false;
        float elapsed = Elapsed;
        if (elapsed < minDelayBetweenInterstitial)
            return false;
        return elapsed > maxDelayBetweenInterstitial || nbGamesCount + 1 >= nbGamesBetweenInterstitial;
    }

    /// <summary>Counts a game ended and shows an interstitial when the pacing rule allows.</summary>
    public IPromise<bool> DisplayEndGameInterstitial()
    {
        bool due = ShouldPlayInterstitial();
        setNbGamesCount(nbGamesCount + 1);
        return due ? ShowInterstitial() : Promise<bool>.Resolved(false);
    }

    /// <summary>Shows an interstitial when more than the minimum delay has passed since the last ad, whatever the games count.</summary>
    public IPromise<bool> DisplayInterstitial()
    {
        if (!(Elapsed > minDelayBetweenInterstitial) || !provider.IsInterstitialReady)
            return Promise<bool>.Resolved(false);
        return ShowInterstitial();
    }

    /// <summary>Shows a rewarded video when one is ready; resolves with true when it was watched to its end.</summary>
    /// <remarks>A watched video also restarts the interstitial pacing (count 0, last ad now); an unwatched one changes nothing.</remarks>
    public IPromise<bool> DisplayRewarded()
    {
        if (!IsRewardedReady)
            return Promise<bool>.Resolved(false);
        return Answer(provider.DisplayRewarded());
    }

    /// <summary>Shows the banner.</summary>
    public void DisplayBanner() => provider.DisplayBanner();

    /// <summary>Hides the banner.</summary>
    public void HideBanner() => provider.HideBanner();

    /// <summary>Records an ad shown elsewhere: the games count goes back to 0 (stored) and the last ad time is now.</summary>
    public void markInterstitialShown()
    {
        setNbGamesCount(0);
        lastTimeInterstitial = Now;
    }

    /// <summary>Adds one game to the stored count.</summary>
    public void AddGamePlayedToCount() => setNbGamesCount(nbGamesCount + 1);

    /// <summary>Replaces the minimum delay for this run (not stored).</summary>
    public void setMinDelayBetweenInterstitial(float newDelay) => minDelayBetweenInterstitial = newDelay;

    /// <summary>Replaces the maximum delay for this run (not stored).</summary>
    public void setMaxDelayBetweenInterstitial(float newDelay) => maxDelayBetweenInterstitial = newDelay;

    /// <summary>Replaces the games between interstitials for this run (not stored).</summary>
    public void setNbOfGamesBetweenInterstitial(int count) => nbGamesBetweenInterstitial = count;

    private IPromise<bool> ShowInterstitial() => Answer(provider.DisplayInterstitial());

    // A shown ad restarts the pacing; a rejection of the provider is answered as nothing shown.
    private Promise<bool> Answer(IPromise<bool> shown)
    {
        var answer = new Promise<bool>();
        shown.Then(
            s =>
            {
                if (s)
                    markInterstitialShown();
                answer.TryResolve(s);
            },
            e =>
            {
                _world.Log.Warning($"The ad could not be shown: {e.Message}");
                answer.TryResolve(false);
            });
        return answer;
    }

    private void setNbGamesCount(int nb)
    {
        nbGamesCount = nb;
        DataCache.CacheValue(nb, nbGamesCountKey, -1, TIME_UNIT.Milliseconds, true);
    }
}
