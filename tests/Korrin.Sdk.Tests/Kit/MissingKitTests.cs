/*
 * Runs each call from a table against a HeadlessHost world that has no kit, and compares the whole
 * exception message rather than just its type. xUnit builds a new instance for each test case, so
 * each gets its own host, whose world Dispose releases. Two further tests cover the states in
 * between: a kit installed without a started SDK, and executor queues that need no kit.
 */
using Carena.Engine.Hosting;
using Korrin.API;
using Korrin.Module.Cache;
using Korrin.Tools.Engine;
using Korrin.Tools.NET;

namespace Korrin.Sdk.Tests.Kit;

/// <summary>A world whose kit was never installed: the kit's fronts fail at once, naming what is missing and the call.</summary>
public sealed class MissingKitTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 1);

    public void Dispose() => _host.World.Dispose();

    public static TheoryData<string, Action> Calls => new()
    {
        { "KorrinKit.Current", () => _ = KorrinKit.Current },
        { "KorrinKit.Of", () => _ = KorrinKit.Of(Carena.Engine.Scene.World.Current) },
        { "DataCache", () => DataCache.CacheValue(1, "key") },
        { "Request", () => Request.Post("/stats/resume", null) },
        { "WebRequest", () => WebRequest.GetRequest("http://127.0.0.1:9/") },
        { "StreamingFileTools", () => StreamingFileTools.GetStreamingAssetFile("Translation.json") },
        { "SDK.Start", () => SDK.Start() },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_front_of_the_kit_throws_naming_the_kit_and_the_call(string call, Action use)
    {
        var e = Assert.Throws<InvalidOperationException>(use);
        Assert.Equal($"The kit is not installed in this world ({call}): call KorrinKit.Install first.", e.Message);
        // The failed call must not leave a kit behind as a side effect; CurrentOrNull is the read
        // that doesn't throw.
        Assert.Null(KorrinKit.CurrentOrNull);
    }

    [Fact]
    public void Without_a_start_the_sdk_is_missing_and_nothing_makes_one()
    {
        // With the kit present, the message names SDK.Start instead of KorrinKit.Install.
        KorrinKit.Install(_host.World, new KorrinOptions { Offline = true });
        var e = Assert.Throws<InvalidOperationException>(() => SDK.Instance);
        Assert.Equal("SDK is not installed in this world (SDK.Instance): call SDK.Start first.", e.Message);
        Assert.False(SDK.IsInitialized);
    }

    [Fact]
    public void The_executor_queues_of_a_world_without_the_kit_still_run()
    {
        int ran = 0;
        MainThreadExecutor.executeInUpdate(() => ran++);
        _host.Step();
        Assert.Equal(1, ran);
    }
}
