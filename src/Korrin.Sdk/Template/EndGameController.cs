using Korrin.Module.AdsCenter;
using Korrin.Module.AnalyticsModule;
using Korrin.Module.Notification;
using Korrin.Module.SaveModule;
using Korrin.Tools.Extensions;

namespace Korrin.Template;

/// <summary>The end-of-game page: clears the game's notifications when shown, and goes home through the end-of-game
/// interstitial unless the player bought no-ads.</summary>
public class EndGameController : PageController
{
    /// <summary>The key of the player-save module that records the no-ads purchase.</summary>
    public const string IapModuleKey = "iap";

    /// <summary>The player's purchases module, taken at start when the player saves exist.</summary>
    public IAPModule? iapModule;

    /// <summary>Runs when the end page shows (default: nothing).</summary>
    public virtual void DuringEnable()
    {
    }

    /// <summary>Runs when the home button is pressed, before going home (default: nothing).</summary>
    public virtual void OnClick()
    {
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (PlayerSaves.Instance is { } saves)
            iapModule = saves.GetModule<IAPModule>(IapModuleKey);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!IsCurrent(PAGE_STATUS.ENDGAME))
            return;
        // The next game starts with a fresh pool.
        NotificationCenter.DestroyPool(GameController.GamePoolName);
        DuringEnable();
    }

    /// <summary>The home button: <see cref="OnClick"/>, then the menu, through the end-of-game interstitial when it is due.</summary>
    public void Home()
    {
        OnClick();
        var ads = AdsCenter.Instance;
        if (iapModule is { NoAds: true } || ads is null)
        {
            pager?.DisplayHome();
            return;
        }
        ads.DisplayEndGameInterstitial().ThenInMainThread(shown =>
        {
            if (shown)
                AnalyticsCenter.PrintAds(ADS_TYPE.Interstitial, null, null);
            pager?.DisplayHome();
        }).Done(_ => { }, _ => pager?.DisplayHome());
    }
}
