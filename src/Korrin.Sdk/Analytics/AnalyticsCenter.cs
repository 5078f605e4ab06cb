using System.Collections;
using Carena.Engine.Routines;
using Carena.Engine.Scene;
using Korrin.Tools.Engine;

namespace Korrin.Module.AnalyticsModule;

/// <summary>The kit's one entry for analytics events: each event reaches every provider once all of them are ready.</summary>
/// <remarks>
/// <para>
/// Callers never wait. Each event starts its own small routine on the main-thread executor that creates the
/// center when there is none (and then waits for the end of that frame), then checks every 0.05 s of game time
/// until all providers are ready and delivers the event to each, in order, exactly once. There is no shared
/// queue, no limit on waiting and no time-out: with a provider that never becomes ready, events wait for as long
/// as the world runs.
/// </para>
/// <para>
/// The current center belongs to the current world. Main thread only.
/// </para>
/// </remarks>
public class AnalyticsCenter
{
    /// <summary>The event of a printed ad.</summary>
    public const string PrintAdsEvent = "PRINT_ADS";

    /// <summary>The event of a page shown.</summary>
    public const string ShowPageEvent = "SHOW_PAGE";

    /// <summary>The event of an in-app purchase.</summary>
    public const string TransactionEvent = "IAP";

    private static readonly WaitForSeconds ReadyPoll = new(0.05f);

    /// <summary>Creates a center and its providers (<see cref="DefineProviders"/>).</summary>
    protected AnalyticsCenter()
    {
        _providers = [];
        DefineProviders();
    }

    /// <summary>The providers, in delivery order.</summary>
    protected List<IAnalyticsProvider> _providers;

    /// <summary>The providers, in delivery order.</summary>
    public IReadOnlyList<IAnalyticsProvider> Providers => _providers;

    /// <summary>The current world's center, or null before the first event or <see cref="Init"/>.</summary>
    public static AnalyticsCenter? Instance => _instance;

    // The one center is the current world's: each world keeps its own in its services.
    private static AnalyticsCenter? _instance => World.CurrentOrNull?.Services.Find<AnalyticsCenter>();

    /// <summary>Creates a new center with its providers and makes it the current world's (also when one exists).</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread.</exception>
    public static void Init()
    {
        var world = World.Current;
        world.Services.Set(new AnalyticsCenter());
    }

    /// <summary>Sends an event with its parameters (an empty dictionary when null) once the providers are ready.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread.</exception>
    public static void SendEvent(string key, Dictionary<string, object>? parameters)
    {
        ArgumentNullException.ThrowIfNull(key);
        MainThreadExecutor.executeCoroutine(WaitForInstance(key, parameters));
    }

    /// <summary>Sends "SHOW_PAGE" with "Page".</summary>
    public static void SendShowPage(string page) =>
        SendEvent(ShowPageEvent, new Dictionary<string, object> { ["Page"] = page });

    /// <summary>Sends "IAP" with "ID" and "CurrencyCode"; the other details of the purchase are not sent.</summary>
    public static void SendTransaction(string productId, string currencyCode, int quantity, double unitPrice,
        string? transactionId, string? receipt, string? signature) =>
        SendEvent(TransactionEvent, new Dictionary<string, object>
        {
            ["ID"] = productId,
            ["CurrencyCode"] = currencyCode,
        });

    /// <summary>Sends "PRINT_ADS": "Type", then "Location" when given, then the caller's entries that do not repeat those keys.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="type"/> is not an <see cref="ADS_TYPE"/>; nothing is sent.</exception>
    public static void PrintAds(ADS_TYPE type, string? location, Dictionary<string, object>? parameters)
    {
        string name = type switch
        {
            ADS_TYPE.Banner => "Banner",
            ADS_TYPE.Interstitial => "Interstitial",
            ADS_TYPE.Rewarded => "Rewarded",
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a kind of ad."),
        };
        var all = new Dictionary<string, object> { ["Type"] = name };
        if (location is not null)
            all["Location"] = location;
        if (parameters is not null)
            foreach (var (key, value) in parameters)
                all.TryAdd(key, value);
        SendEvent(PrintAdsEvent, all);
    }

    /// <summary>Fills the provider list and starts each provider, in order; run once by every center's constructor.</summary>
    protected virtual void DefineProviders()
    {
        _providers = [new EngineAnalyticsProvider()];
        if (World.CurrentOrNull is { } world)
        {
            // The attribution analytics service looks for a host object of its own name; it receives no events here.
            _ = new SceneObject(world, KorrinKit.Of(world).Options.AttributionHostName)
            {
                SurvivesSceneLoads = true,
                Hidden = true,
            };
        }
        foreach (var provider in _providers)
            provider.Init();
    }

    private static IEnumerator WaitForInstance(string key, Dictionary<string, object>? parameters)
    {
        while (true)
        {
            var center = _instance;
            if (center is null)
            {
                Init();
                yield return WaitForEndOfFrame.Instance;
                continue;
            }
            bool ready = true;
            foreach (var provider in center._providers)
                ready &= provider.IsReady;
            if (ready)
            {
                parameters ??= [];
                foreach (var provider in center._providers)
                    provider.SendEvent(key, parameters);
                yield break;
            }
            yield return ReadyPoll;
        }
    }
}
