using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Korrin.Module.AnalyticsModule;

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
/// <see cref="AnalyticsManager"/>, when the scene has one). The game's own interstitial is never loaded by the game.
/// </para>
/// </remarks>
public sealed class AdsManager : Component
{
    /// <summary>The interstitial ad unit identifier: empty (the game shows no interstitial of its own).</summary>
    public const string Id_Interstitial = "";

    /// <summary>The rewarded ad unit identifier issued by the ads network for this build.</summary>
    public const string Id_Reward = "carena-rewarded";

    private IMobileAds? _ads;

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
        _ads.Initialize(() =>
        {
            if (!IsDestroyed)
                LoadRewarded();
        });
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

    /// <summary>Asks for an interstitial; once one has loaded, its close or failure asks for the next.</summary>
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
