/*
 * Checks how two variables, one for ads and one for analytics, choose the platform services a
 * world gets. Install builds the world with PlatformLayers and a lookup function in place of the
 * real environment, so a test sets its switches without touching the process. The tests then fetch
 * services from the world and run the host for a little over a second of game time, so that ad
 * callbacks can arrive. Log lines gather in a list that the warning test reads.
 */
using Carena.Engine.Hosting;
using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Carena.Game;
using Korrin;
using Korrin.Module.AnalyticsModule;

namespace Carena.Desktop.Tests;

public sealed class PlatformLayersTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "carena-platform-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// With 0.05 seconds a frame, RunFor(1.1) in the tests comes to about 22 frames.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 1, frameDelta: 0.05);
    private readonly List<(LogLevel Level, string Message)> _log = [];

    /// <summary>
    /// Added before any test calls Install, so warnings logged while the world is built are caught
    /// too.
    /// </summary>
    public PlatformLayersTests() => _host.World.Log.AddSink(new Sink(_log));

    public void Dispose()
    {
        _host.World.Dispose();
        // The constructor does not create the folder, and Directory.Delete throws on a missing
        // one, so a test that wrote nothing needs this check.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private World World => _host.World;

    // A test's world with the desktop's platform layers, switched by the given variables.
    private void Install(string? ads, string? analytics) =>
        WorldBuilder.Build(World, WorldProfile.Test() with
        {
            Layers = new PlatformLayers(_folder, name => name switch
            {
                PlatformLayers.AdsVariable => ads,
                PlatformLayers.AnalyticsVariable => analytics,
                _ => null,
            }),
        });

    [Fact]
    public void By_default_ads_load_analytics_are_written_and_the_rate_dialog_is_there()
    {
        Install(null, null);
        // Starts as a real error so that the null check below proves the callback ran and reported
        // success; starting from null would pass even if it never came.
        AdError? error = new("none yet", "");
        World.Services.Get<IMobileAds>().LoadRewardedAd("unit", (_, e) => error = e);
        _host.RunFor(1.1);

        Assert.Null(error);
        Assert.True(World.Services.Get<IAnalyticsService>().Enabled);
        Assert.IsType<RateDialog>(World.Services.Get<IRateDialog>());
        // The file is looked for with no frame run in between, so the event must reach the disk
        // during this call.
        World.Services.Get<IAnalyticsService>().CustomEvent("E", new Dictionary<string, object>());
        Assert.True(File.Exists(Path.Combine(_folder, JsonLinesAnalyticsService.FileName)));
    }

    [Fact]
    public void The_switches_make_ads_fail_and_turn_analytics_off()
    {
        // The upper-case OFF must work as well, so the switch ignores case.
        Install("fail", "OFF");
        AdError? error = null;
        World.Services.Get<IMobileAds>().LoadRewardedAd("unit", (_, e) => error = e);
        string? fetchError = null;
        var mediation = World.Services.Get<IAdMediation>();
        // Subscribed before the fetch, so a failure raised at once is not lost.
        mediation.RewardedVideoFetchError += e => fetchError = e;
        mediation.FetchRewardedVideo();
        _host.RunFor(1.1);

        // If the callback never ran, error is still null and its code does not match, so silence
        // fails the test as well.
        Assert.Equal("NO_FILL", error?.Code);
        Assert.StartsWith("NO_FILL", fetchError);
        Assert.False(World.Services.Get<IAnalyticsService>().Enabled);
    }

    [Fact]
    public void A_value_that_is_not_understood_is_ignored_with_a_warning()
    {
        Install("sometimes", null);

        Assert.Contains(_log, l => l.Level == LogLevel.Warning
            && l.Message.StartsWith("CARENA_ADS=sometimes", StringComparison.Ordinal));
        // Same non-null start as in the default test: the unknown value must leave ads loading
        // normally.
        AdError? error = new("none yet", "");
        World.Services.Get<IMobileAds>().LoadRewardedAd("unit", (_, e) => error = e);
        _host.RunFor(1.1);
        Assert.Null(error);
    }

    /// <summary>
    /// The rows cover the variable unset, where the presence of a server decides, and set, where it
    /// can overrule that: "file" keeps the file although there is a server, and "Server", in mixed
    /// case, picks the server service even offline. "on" with a server gives the same service as
    /// unset.
    /// </summary>
    [Theory]
    [InlineData(null, false, typeof(JsonLinesAnalyticsService))]
    [InlineData(null, true, typeof(ServerAnalyticsService))]
    [InlineData("file", true, typeof(JsonLinesAnalyticsService))]
    [InlineData("Server", false, typeof(ServerAnalyticsService))]
    [InlineData("on", true, typeof(ServerAnalyticsService))]
    public void The_analytics_variable_picks_the_server_or_the_file_and_without_it_the_server_goes_when_there_is_one(
        string? value, bool online, Type expected)
    {
        // No frame is run after the build, so the test looks only at which service was chosen, not
        // at any delivery to this address.
        var kit = online ? new KorrinOptions { ServerUrl = "http://127.0.0.1:9" } : new KorrinOptions { Offline = true };
        WorldBuilder.Build(World, WorldProfile.Test(kit: kit) with
        {
            Layers = new PlatformLayers(_folder, name => name == PlatformLayers.AnalyticsVariable ? value : null),
        });

        var service = World.Services.Get<IAnalyticsService>();
        Assert.IsType(expected, service);
        Assert.True(service.Enabled);
        // The server service must have its folder by the end of the build, before any event;
        // InstallId only serves as the failure message.
        if (service is ServerAnalyticsService server)
            Assert.True(Directory.Exists(Path.Combine(_folder, ServerAnalyticsService.FolderName)), server.InstallId);
    }

    /// <summary>
    /// Keeps the level beside the text because the warning test filters on both.
    /// </summary>
    private sealed class Sink(List<(LogLevel, string)> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add((level, message));
    }
}
