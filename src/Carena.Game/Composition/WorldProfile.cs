using Carena.Engine.Scene;
using Carena.Engine.Services;
using Korrin;

namespace Carena.Game;

/// <summary>What one kind of world gets when <see cref="WorldBuilder"/> builds it: its stored settings, the kit's options and its platform services.</summary>
/// <remarks>
/// The named factories below are every kind of world the program and its tests make; two kinds differ only where
/// their factories do (docs/decisions.md, "One place builds a world", says why). A profile holds the stored
/// settings of one world: make one per world.
/// </remarks>
public sealed record WorldProfile
{
    /// <summary>The kind of world, for messages ("window", "headless", "runs worker", "test", "bench").</summary>
    public required string Kind { get; init; }

    /// <summary>The world's stored settings; the kit's data cache works over the same store.</summary>
    public required IStoredSettings Store { get; init; }

    /// <summary>The kit's options (the store is the profile's, whatever these say).</summary>
    public required KorrinOptions Kit { get; init; }

    /// <summary>True applies the kit's settings file (key and letters) once the kit is installed.</summary>
    public bool LoadsKitSettings { get; init; }

    /// <summary>What the game knows of its platform (its streaming-assets folder).</summary>
    public required PlatformInfo Platform { get; init; }

    /// <summary>Makes the world's URL opener, or null for a world that opens no address.</summary>
    public Func<World, IUrlOpener>? UrlOpener { get; init; }

    /// <summary>The sponsor ads, the analytics file and the rate dialog, or null for a world without them.</summary>
    public PlatformLayers? Layers { get; init; }

    /// <summary>The screen of a world with no window that needs a size (a benchmark's screens), or null.</summary>
    public IScreen? Screen { get; init; }

    /// <summary>A player's game in the window: the installation's store and server, the desktop's opener and platform layers.</summary>
    public static WorldProfile Window(PlayerInstallation installation) => Installed("window", installation);

    /// <summary>A headless run (<c>--headless</c> without <c>--runs</c>): the window's world without the window.</summary>
    public static WorldProfile Headless(PlayerInstallation installation) => Installed("headless", installation);

    private static WorldProfile Installed(string kind, PlayerInstallation installation)
    {
        ArgumentNullException.ThrowIfNull(installation);
        return new WorldProfile
        {
            Kind = kind,
            Store = installation.Store,
            Kit = installation.Kit,
            LoadsKitSettings = installation.LoadsKitSettings,
            Platform = PlatformInfo.ForContent(installation.ContentFolder),
            UrlOpener = static w => new SystemUrlOpener(w.Log),
            Layers = PlatformLayers.InFolder(installation.DataFolder),
        };
    }

    /// <summary>One match of <c>--runs</c>: a fresh offline installation with stored settings in memory, no opener, no ads, no analytics file, no rate dialog.</summary>
    public static WorldProfile RunsWorker(string contentFolder)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        return new WorldProfile
        {
            Kind = "runs worker",
            Store = new MemoryStoredSettings(),
            Kit = new KorrinOptions { ContentFolder = contentFolder, Offline = true },
            Platform = PlatformInfo.ForContent(contentFolder),
        };
    }

    /// <summary>A test's world: a store in memory (or the test's), the kit offline unless the test's options say otherwise, the desktop without streaming assets.</summary>
    public static WorldProfile Test(IStoredSettings? store = null, KorrinOptions? kit = null, PlatformInfo? platform = null) => new()
    {
        Kind = "test",
        Store = store ?? new MemoryStoredSettings(),
        Kit = kit ?? new KorrinOptions { Offline = true },
        Platform = platform ?? PlatformInfo.Desktop,
    };

    /// <summary>A benchmark's world: as a test's, with a screen size when its screens are measured and the settings file applied when it talks to a server.</summary>
    public static WorldProfile Bench(KorrinOptions? kit = null, IStoredSettings? store = null, IScreen? screen = null,
        bool loadsKitSettings = false) => new()
    {
        Kind = "bench",
        Store = store ?? new MemoryStoredSettings(),
        Kit = kit ?? new KorrinOptions { Offline = true },
        LoadsKitSettings = loadsKitSettings,
        Platform = PlatformInfo.Desktop,
        Screen = screen,
    };

    // The address a replay's kit names: never asked, since the record answers every POST.
    private const string ReplayServer = "http://127.0.0.1:9";

    // A replay reaches no network: a download an answer names fails at once.
    private sealed class NoNetwork : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException("A replay reaches no network."));
    }

    /// <summary>A verifier's replay of a record: the recorded world's stored settings in memory, the kit offline with
    /// the recorded A/B seed, the platform layers when the recorded world had them (ads failing as they did, no
    /// analytics written), a screen of the recorded size when the recorded world had one, no URL opener.</summary>
    public static WorldProfile Replay(RunRecord record, string contentFolder, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(contentFolder);
        var store = new MemoryStoredSettings();
        foreach (var entry in record.Settings)
            entry.Apply(store);
        string ads = record.AdsFail ? "fail" : "normal";
        return new WorldProfile
        {
            Kind = "replay",
            Store = store,
            // An online world's kit is online in the replay too, answered from the record: nothing goes out.
            Kit = new KorrinOptions
            {
                ContentFolder = contentFolder,
                Offline = !record.Online,
                ServerUrl = record.Online ? ReplayServer : null,
                HttpHandler = new NoNetwork(),
                ABTestSeed = record.AbTestSeed,
                SystemLanguage = () => record.Language.Length > 0 ? record.Language : "en",
            },
            LoadsKitSettings = record.Online,
            Platform = PlatformInfo.ForContent(contentFolder),
            Layers = record.PlatformLayers
                ? new PlatformLayers(Path.GetTempPath(), name => name == PlatformLayers.AdsVariable ? ads : name == PlatformLayers.AnalyticsVariable ? "off" : null)
                : null,
            Screen = screenWidth > 0 && screenHeight > 0 ? new HeadlessScreen { Width = screenWidth, Height = screenHeight } : null,
        };
    }
}
