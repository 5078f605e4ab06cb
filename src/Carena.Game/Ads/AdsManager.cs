using System.Collections;
using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Korrin.Module.AnalyticsModule;
using Korrin.Module.LiveOps;

namespace Carena.Game;

/// <summary>The game's rewarded videos over the mobile ads service: a continue after death, and rewarded cars.</summary>
/// <remarks>
/// <para>
/// At start the service is initialised and one rewarded video is loaded; a video that is closed or fails to show
/// is replaced by a new load. A load that fails leaves no video, and no new load is tried until the next start:
/// <see cref="ShowRewardVideo(Action)"/> then does nothing and the caller sees no reward. A world without a mobile
/// ads service has no videos at all.
/// </para>
/// <para>
/// Every video shown is reported to the analytics center as a printed rewarded ad (through
/// <see cref="AnalyticsManager"/>, when the scene has one).
/// </para>
/// <para>
/// Between runs the game shows an interstitial, paced by <see cref="InterstitialPacing"/>: on the way home after every
/// so many runs (the remote setting "interstitial_every", else the tuning's <see cref="GameVars.gamesBetweenInterstitials"/>),
/// never sooner than <see cref="GameVars.secondsBetweenInterstitials"/> of the game's clock after the start or the
/// last one, and not while the rating prompt is up. The first interstitial is loaded at start, each next one when the
/// last is closed; a run end with none loaded shows nothing and the next run end asks again.
/// </para>
/// </remarks>
public sealed class AdsManager : Component
{
    /// <summary>The interstitial ad unit identifier issued by the ads network for this build (the interstitials between runs).</summary>
    public const string Id_Interstitial = "carena-interstitial";

    /// <summary>The rewarded ad unit identifier issued by the ads network for this build.</summary>
    public const string Id_Reward = "carena-rewarded";

    private IMobileAds? _ads;
    private bool _inRun;

    /// <summary>The manager of the running scene.</summary>
    /// <exception cref="InvalidOperationException">The current world has no AdsManager.</exception>
    public static AdsManager Instance => InstanceOrNull ?? Fronts.Missing<AdsManager>(nameof(AdsManager));

    /// <summary>As <see cref="Instance"/>, or null in a world without one (no match scene, or its scene torn down).</summary>
    public static AdsManager? InstanceOrNull => World.CurrentOrNull?.Services.Find<AdsManager>();

    /// <summary>The loaded interstitial, if any.</summary>
    public IInterstitialAd? interstitial { get; private set; }

    /// <summary>The loaded rewarded video, if any.</summary>
    public IRewardedAd? rewardBasedVideo { get; private set; }

    /// <summary>True while a rewarded video is being loaded.</summary>
    public bool IsLoadingRewarded { get; private set; }

    /// <summary>The reason the last rewarded load failed, or null after a successful one.</summary>
    public AdError? LastRewardedError { get; private set; }

    /// <summary>The pacing of the interstitials between runs, or null in a world without a mobile ads service.</summary>
    public InterstitialPacing? Pacing { get; private set; }

    /// <inheritdoc/>
    protected override void Awake() => World.Services.Set(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        _ads = World.Services.Find<IMobileAds>();
        if (_ads is null)
        {
            World.Log.Info("No mobile ads service is installed: rewarded videos are not available.");
            return;
        }
        var vars = GameManager.InstanceOrNull?.gameVars ?? new GameVars();
        Pacing = new InterstitialPacing(vars.gamesBetweenInterstitials, vars.secondsBetweenInterstitials,
            World.Time.TimeAsDouble);
        if (Pacing.GamesBetween != vars.gamesBetweenInterstitials || Pacing.MinSeconds != vars.secondsBetweenInterstitials)
            World.Log.Warning($"The tuning's interstitial pacing ({vars.gamesBetweenInterstitials} runs, {vars.secondsBetweenInterstitials} s) is out of range; {Pacing.GamesBetween} runs and {Pacing.MinSeconds} s are played.");
        LiveOpsHandler.Init();
        if (LiveOpsHandler.Initialized)
            ReadPacing();
        else
            StartRoutine(ReadPacingWhenInitialized());
        _ads.Initialize(() =>
        {
            if (IsDestroyed)
                return;
            LoadRewarded();
            LoadInterstitial();
        });
    }

    // Frame by frame (not by game time): a headless start settles in frames that take no game time.
    private IEnumerator ReadPacingWhenInitialized()
    {
        while (!LiveOpsHandler.Initialized)
            yield return null;
        ReadPacing();
    }

    private void ReadPacing()
    {
        int tuned = Pacing!.GamesBetween;
        LiveOpsHandler.GetInt(InterstitialPacing.RemoteKey, tuned).Then(games =>
        {
            if (IsDestroyed || games == tuned)
                return;
            if (Pacing.TrySetGamesBetween(games))
                World.Log.Info($"Interstitials: one every {games} runs (remote setting {InterstitialPacing.RemoteKey}).");
            else
                World.Log.Warning($"The remote setting {InterstitialPacing.RemoteKey} {games} is not a number of runs of 1 to {InterstitialPacing.MaxGames}; one interstitial every {tuned} runs is kept.");
        });
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Pacing is null || GameManager.InstanceOrNull is not { IsDestroyed: false } game)
            return;
        var status = game.gameStatus;
        if (status == GameStatus.Playing)
            _inRun = true;
        else if (status == GameStatus.Menu && _inRun)
        {
            // Home after a run (a crash, a declined continue or the first run's catalogue).
            _inRun = false;
            if (Pacing.RunEnded(World.Time.TimeAsDouble) && IsInterstitialLoaded() &&
                World.Services.Find<IRateDialog>() is not { IsShowing: true })
            {
                ShowInterstitial();
                Pacing.Shown(World.Time.TimeAsDouble);
                AnalyticsManager.Instance.printAds(ADS_TYPE.Interstitial, "EndGame", null);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        rewardBasedVideo?.Destroy();
        interstitial?.Destroy();
        World.Services.Remove(this);
    }

    /// <summary>Shows the loaded rewarded video and calls <paramref name="onReward"/> when the reward is earned.</summary>
    /// <remarks>Does nothing when no video can be shown now; a video closed before its end never calls back.</remarks>
    public void ShowRewardVideo(Action onReward) => ShowRewardVideo(onReward, null);

    /// <summary>Shows the loaded rewarded video, reported with where it was asked for (such as "Continue" or "Shop").</summary>
    public void ShowRewardVideo(Action onReward, string? location)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        if (!IsRewardedVideoAvaiable())
            return;
        rewardBasedVideo!.Show(() =>
        {
            if (!IsDestroyed)
                onReward();
        });
        AnalyticsManager.Instance.printAds(ADS_TYPE.Rewarded, location, null);
    }

    /// <summary>True when a rewarded video is loaded and can be shown now.</summary>
    public bool IsRewardedVideoAvaiable() => rewardBasedVideo is not null && rewardBasedVideo.CanShowAd();

    /// <summary>Drops the current rewarded video and asks for a new one.</summary>
    public void LoadRewarded()
    {
        if (_ads is null)
            return;
        rewardBasedVideo?.Destroy();
        rewardBasedVideo = null;
        IsLoadingRewarded = true;
        _ads.LoadRewardedAd(Id_Reward, OnRewardedLoaded);
    }

    private void OnRewardedLoaded(IRewardedAd? ad, AdError? error)
    {
        if (IsDestroyed)
        {
            ad?.Destroy();
            return;
        }
        IsLoadingRewarded = false;
        LastRewardedError = error;
        if (ad is null)
        {
            World.Log.Warning($"No rewarded video could be loaded ({error?.ToString() ?? "no ad"}); " +
                "none is loaded again before the next start.");
            return;
        }
        // Two loads in flight (closed and failed both asked): the newer ad replaces the older.
        rewardBasedVideo?.Destroy();
        rewardBasedVideo = ad;
        ad.OnAdFullScreenContentClosed += LoadRewarded;
        ad.OnAdFullScreenContentFailed += e =>
        {
            World.Log.Warning($"The rewarded video could not be shown ({e}).");
            LoadRewarded();
        };
    }

    /// <summary>Asks for an interstitial (at start, then after each one closed or failed).</summary>
    public void LoadInterstitial()
    {
        if (_ads is null)
            return;
        _ads.LoadInterstitialAd(Id_Interstitial, (ad, error) =>
        {
            if (IsDestroyed || ad is null)
            {
                ad?.Destroy();
                if (error is not null && !IsDestroyed)
                    World.Log.Warning($"No interstitial could be loaded ({error}).");
                return;
            }
            interstitial?.Destroy();
            interstitial = ad;
            ad.OnAdFullScreenContentClosed += LoadInterstitial;
            ad.OnAdFullScreenContentFailed += _ => LoadInterstitial();
        });
    }

    /// <summary>True when an interstitial is loaded and can be shown now.</summary>
    public bool IsInterstitialLoaded() => interstitial is not null && interstitial.CanShowAd();

    /// <summary>Shows the loaded interstitial, if any.</summary>
    public void ShowInterstitial()
    {
        if (IsInterstitialLoaded())
            interstitial!.Show();
    }
}
