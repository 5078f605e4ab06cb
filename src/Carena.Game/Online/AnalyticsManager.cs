using Carena.Engine.Scene;
using Korrin.Module.AnalyticsModule;
using Korrin.Protocol;
using Korrin.Tools.Extensions;

namespace Carena.Game;

/// <summary>The game's analytics entry point: printed ads and the events of play reach the kit's analytics center.</summary>
/// <remarks>
/// <para>
/// The studio's figures are computed from these: "RUN_START" (with the car and whether it is a continue) when a run
/// starts, "KILL" when the player knocks a car out, "DEATH" (the killer's level, or "None") and "RUN_END" (score,
/// kills, seconds of game time) when the player's car is knocked out, "PURCHASE" for a product bought in the shop.
/// The ads (PRINT_ADS) and the A/B group (ABTEST_...) are reported where they happen; sessions by the analytics service.
/// </para>
/// <para>
/// The screens' page events (<see cref="ClickSocial"/>, <see cref="ShowPage"/> ...) and <see cref="sendEvent"/>
/// are kept for the screens to call and send nothing: no figure depends on them.
/// </para>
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

    private GameManager? _game;
    private double _runStartedAt;
    private int _runKills;
    private bool _inRun;

    /// <inheritdoc/>
    protected override void Awake() => World.Services.Set(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        _game = GameManager.InstanceOrNull;
        if (_game is not null)
            _game.CarKilled += OnCarKilled;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_game is not null)
            _game.CarKilled -= OnCarKilled;
        World.Services.Remove(this);
    }

    /// <summary>A run starts (a fresh one, or a continue after a death): sends "RUN_START".</summary>
    public void RunStarted(string car, bool continued)
    {
        _runStartedAt = World.Time.TimeAsDouble;
        _runKills = 0;
        _inRun = true;
        AnalyticsCenter.SendEvent(AnalyticsWire.RunStart, new Dictionary<string, object>
        {
            ["car"] = car,
            ["continued"] = continued,
        });
    }

    /// <summary>A product was bought in the shop: sends "PURCHASE".</summary>
    public static void Purchased(string category, string product, long priceCoins) =>
        AnalyticsCenter.SendEvent(AnalyticsWire.Purchase, new Dictionary<string, object>
        {
            ["category"] = category,
            ["product"] = product,
            ["price_coins"] = priceCoins,
        });

    private void OnCarKilled(Player? killer, Player victim)
    {
        if (killer is { isBot: false })
        {
            _runKills++;
            AnalyticsCenter.SendEvent(AnalyticsWire.Kill, new Dictionary<string, object>
            {
                ["victim_level"] = victim.obj.Tag ?? "",
            });
        }
        if (victim.isBot)
            return;
        AnalyticsCenter.SendEvent(AnalyticsWire.Death, new Dictionary<string, object>
        {
            ["killer_level"] = killer is null ? "None" : killer.isBot ? killer.obj.Tag ?? "" : "Human",
            ["score"] = victim.score,
        });
        if (!_inRun)
            return;
        _inRun = false;
        AnalyticsCenter.SendEvent(AnalyticsWire.RunEnd, new Dictionary<string, object>
        {
            ["score"] = victim.score,
            ["kills"] = _runKills,
            ["seconds"] = Math.Round(World.Time.TimeAsDouble - _runStartedAt, 2),
        });
    }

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
