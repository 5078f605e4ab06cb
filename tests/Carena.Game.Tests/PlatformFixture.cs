using System.Diagnostics;
using Carena.Engine.Hosting;
using Carena.Engine.Platform;
using Carena.Engine.Services;

namespace Carena.Game.Tests;

/// <summary>A headless match with the desktop's own platform layers: sponsor ads, the rate dialog, the analytics file.</summary>
/// <remarks>
/// Ads load in 1 s and a video runs 5 s. <see cref="Start"/> runs the first frame and then waits in the menu until
/// the first rewarded video has loaded (or failed to). The analytics file lives in a fresh folder; the browser is
/// recorded, never started.
/// </remarks>
public sealed class PlatformFixture : IDisposable
{
    public const float LoadSeconds = 1f;
    public const float VideoSeconds = 5f;

    private PlatformFixture(MatchFixture match, string folder, bool failAds)
    {
        Match = match;
        Folder = folder;
        var world = match.World;
        Network = InstallAds(world, failAds);
        Dialog = new RateDialog(world);
        world.Services.Set<IRateDialog>(Dialog);
        world.Services.Set<IUrlOpener>(new SystemUrlOpener(world.Log, start: Browser.Add));
        Analytics = new JsonLinesAnalyticsService(folder, world.Log);
        world.Services.Set<IAnalyticsService>(Analytics);
        world.Log.AddSink(Log);
    }

    /// <summary>Installs the sponsor ads (both ad services) in a world whose scene has not started yet.</summary>
    public static SponsorAdNetwork InstallAds(Carena.Engine.Scene.World world, bool failAds = false)
    {
        var network = new SponsorAdNetwork(world,
            new SponsorAdSettings { LoadSeconds = LoadSeconds, VideoSeconds = VideoSeconds, FailLoads = failAds });
        world.Services.Set<IMobileAds>(new SponsorMobileAds(network));
        world.Services.Set<IAdMediation>(new SponsorAdMediation(network));
        return network;
    }

    /// <summary>Builds the match over a store (a new one unless given), installs the platform and starts it.</summary>
    public static PlatformFixture Start(int seed = 1, Action<MatchContent>? adjust = null,
        MemoryStoredSettings? store = null, bool failAds = false)
    {
        string folder = Path.Combine(Path.GetTempPath(), "carena-platform-" + Guid.NewGuid().ToString("N"));
        var f = new PlatformFixture(new MatchFixture(seed, adjust, start: false, store: store), folder, failAds);
        f.Match.Frames();
        // The loading screen is over at once, as in the match fixture: its hand-over would set the menu again later.
        f.Match.Gm.uiManager.Splash?.updatePercentage(1f);
        f.Match.Seconds(LoadSeconds + 0.1);
        return f;
    }

    public MatchFixture Match { get; }

    public string Folder { get; }

    public SponsorAdNetwork Network { get; }

    public RateDialog Dialog { get; }

    public JsonLinesAnalyticsService Analytics { get; }

    public List<ProcessStartInfo> Browser { get; } = [];

    public LogLines Log { get; } = new();

    public void Dispose()
    {
        Match.Dispose();
        if (Directory.Exists(Folder))
            Directory.Delete(Folder, recursive: true);
    }

    /// <summary>Every line a world logs, with its level.</summary>
    public sealed class LogLines : ILogSink
    {
        public List<(LogLevel Level, string Message)> Lines { get; } = [];

        public void Write(LogLevel level, string message) => Lines.Add((level, message));
    }
}
