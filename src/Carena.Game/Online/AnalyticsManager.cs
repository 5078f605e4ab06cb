using Carena.Engine.Scene;
using Korrin.Module.AnalyticsModule;
using Korrin.Tools.Extensions;

namespace Carena.Game;

/// <summary>The game's analytics entry point: printed ads reach the kit's analytics center; the game events are not sent.</summary>
/// <remarks>
/// The game events (<see cref="ClickSocial"/>, <see cref="ShowPage"/>, <see cref="StartGame"/> ...) and
/// <see cref="sendEvent"/> are kept for the screens to call, and deliberately send nothing: no report of the game
/// depends on them, and the player's play is not recorded beyond the ads they were shown.
/// </remarks>
public sealed class AnalyticsManager : Component
{
    /// <summary>The page of a page event.</summary>
    public enum Page
    {
        /// <summary>The menu.</summary>
        Menu = 0,

        /// <summary>The car catalogue.</summary>
        Shop = 1,

        /// <summary>One page of the car catalogue.</summary>
        ShopPage = 2,

        /// <summary>A match.</summary>
        Game = 3,

        /// <summary>The first run's tutorial.</summary>
        Tutorial = 4,
    }

    /// <summary>The manager of the running scene.</summary>
    /// <exception cref="InvalidOperationException">The current world has no AnalyticsManager.</exception>
    public static AnalyticsManager Instance => InstanceOrNull ?? Fronts.Missing<AnalyticsManager>(nameof(AnalyticsManager));

    /// <summary>As <see cref="Instance"/>, or null in a world without one (no match scene, or its scene torn down).</summary>
    public static AnalyticsManager? InstanceOrNull => World.CurrentOrNull?.Services.Find<AnalyticsManager>();

    /// <inheritdoc/>
    protected override void Awake() => World.Services.Set(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>Reports a printed ad: forwards to the analytics center's "PRINT_ADS" with the same arguments.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="type"/> is not a kind of ad; nothing is sent.</exception>
    public void printAds(ADS_TYPE type, string? location, Dictionary<string, object>? parameters) =>
        AnalyticsCenter.PrintAds(type, location, parameters);

    /// <summary>A social link was clicked (sends nothing).</summary>
    public void ClickSocial(string network)
    {
    }

    /// <summary>A page was shown (sends nothing).</summary>
    public void ShowPage(Page page, int pageNb)
    {
    }

    /// <summary>A page of the car catalogue was shown (sends nothing).</summary>
    public void ShowShopPage(int nb)
    {
    }

    /// <summary>The catalogue moved to its next page (sends nothing).</summary>
    public void ShowNextShopPage()
    {
    }

    /// <summary>The catalogue moved to its previous page (sends nothing).</summary>
    public void ShowPreviousShopPage()
    {
    }

    /// <summary>A run started with a car (sends nothing).</summary>
    public void StartGame(ShopCar sc)
    {
    }

    /// <summary>A run ended (sends nothing).</summary>
    public void EndGame()
    {
    }

    /// <summary>A car was unlocked (sends nothing).</summary>
    public void SkinUnlock(ShopCar sc)
    {
    }

    /// <summary>The rating prompt was offered (sends nothing).</summary>
    public void ShowRatePopup()
    {
    }

    /// <summary>A named game event (sends nothing).</summary>
    public void sendEvent(string name, Dictionary<string, object>? parameters)
    {
    }

    /// <summary>The pairs as the kit's JSON-like text (see <see cref="DictionnaryExtensions.ConvertToJSON{TValue}"/>).</summary>
    public static string convertToJSON(Dictionary<string, object> d) => d.ConvertToJSON();
}
