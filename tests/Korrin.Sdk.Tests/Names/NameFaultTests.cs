using System.Diagnostics;
using _Shell.Modules.Online.RandomNames;
using Korrin.API;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Sdk.Tests.Support;
using Korrin.Tools.NET;

namespace Korrin.Sdk.Tests.Names;

/// <summary>Network faults between the kit and our server: each rejects the call with its error, no frame waits, nothing stored is touched, and the next call works.</summary>
public sealed class NameFaultTests(KorrinServerFixture server) : IClassFixture<KorrinServerFixture>
{
    [Theory]
    [InlineData(Fault.Refused, typeof(WebRequestException))]
    [InlineData(Fault.Slow, typeof(WebRequestException))]
    [InlineData(Fault.Garbage, typeof(JsonParseException))]
    [InlineData(Fault.HtmlErrorPage, typeof(WebRequestException))]
    [InlineData(Fault.EmptyBody, typeof(JsonParseException))]
    [InlineData(Fault.ClosedHalfWay, typeof(WebRequestException))]
    [InlineData(Fault.Trickle, typeof(WebRequestException))]
    public void A_fault_rejects_the_call_with_its_error_and_the_next_call_works(Fault fault, Type error)
    {
        using var between = new FaultServer(server.BaseUrl);
        // The way through the fault server answers once before the kit's timed calls: on a machine busy with
        // other tests the first answer alone can take seconds.
        using (var warm = new HttpClient { Timeout = TimeSpan.FromSeconds(60) })
            warm.Send(new HttpRequestMessage(HttpMethod.Get, between.BaseUrl + "/healthz")).Dispose();
        // Short of the slow server's 5 s, with room for a machine busy with other tests.
        using var game = new OnlineKit(between.BaseUrl, o => o with { Timeout = TimeSpan.FromSeconds(4) });
        game.StartSdk();
        DataCache.CacheValue(42, "TQRA_ScoreKey");
        game.Kit.Step();
        string session = game.Net.Store.GetString(Session.CACHE_KEY, null)!;

        between.Fault = fault;
        var names = RandomNames.GetRandomUsernames(null, null, 30);
        int frames = 0;
        double slowest = 0;
        var clock = Stopwatch.StartNew();
        while (names.State == Korrin.Promises.PromiseState.Pending)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "The call did not end.");
            var frame = Stopwatch.StartNew();
            game.Kit.Step();
            slowest = Math.Max(slowest, frame.Elapsed.TotalSeconds);
            frames++;
            IoWait.Pause();
        }
        var rejection = NetFixture.Outcome(names).Error;
        Assert.IsType(error, rejection);
        Assert.False(string.IsNullOrEmpty(rejection!.Message));
        if (fault is Fault.Slow or Fault.Trickle)
        {
            // The server keeps the call for 5 s (or trickles its body for 40 s); the kit gives up after its 4 s,
            // one deadline for the whole transfer, and the frames go on meanwhile.
            Assert.Contains("Timeout", rejection.Message, StringComparison.Ordinal);
            Assert.True(frames > 10, $"only {frames} frames ran while the call waited");
            // The trickling answer would take 40 s: ending well before that is the deadline at work (with room for a busy machine).
            var bound = fault == Fault.Slow ? FaultServer.SlowDelay : TimeSpan.FromSeconds(12);
            Assert.True(clock.Elapsed < bound, $"the kit waited {clock.Elapsed.TotalSeconds:0.0} s for the answer");
        }
        Assert.True(slowest < 1.0, $"a frame waited {slowest:0.000} s for the network");

        // Nothing stored was touched, and the next call through the same kit works.
        Assert.Equal(42, DataCache.GetInt("TQRA_ScoreKey"));
        Assert.Equal(session, game.Net.Store.GetString(Session.CACHE_KEY, null));
        between.Fault = Fault.None;
        Assert.Equal(30, game.Settle(RandomNames.GetRandomUsernames(null, null, 30))!.Count);
    }
}
