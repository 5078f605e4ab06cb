using System.Diagnostics;
using Korrin.API;
using Korrin.Module.Cache;
using Korrin.Module.Rank;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Api;

/// <summary>A first start that finds the server down is tried again in the background until the account opens.</summary>
public sealed class SdkRetryTests(KorrinServerFixture server) : IClassFixture<KorrinServerFixture>
{
    private const string CreateRoute = "/user/create/anonymous";
    private const int FramesPerSecond = 60;

    [Fact]
    public void A_failed_first_start_is_tried_again_with_growing_capped_waits_and_a_returning_server_gets_the_runs_score()
    {
        using var between = new FaultServer(server.BaseUrl) { Fault = Fault.Refused };
        using var game = new OnlineKit(between.BaseUrl);
        game.Fail(SDK.Start());
        int Attempts() => game.Calls.FormsTo(CreateRoute).Count;
        int Scheduled() => game.Kit.Infos.Count(l => l.Contains("it is tried again in", StringComparison.Ordinal));
        Assert.Equal(1, Attempts());
        // The run goes on without an account: what it caches stays after the account opens.
        DataCache.CacheValue(42, "TQRA_ScoreKey");

        // The waits double from 2 s up to 60 s; no attempt comes before its wait is over.
        StepUntil(game, () => Scheduled() == 1);
        foreach (int wait in new[] { 2, 4, 8, 16, 32, 60, 60 })
        {
            int attempts = Attempts();
            Assert.EndsWith($"it is tried again in {wait} s.", game.Kit.Infos.Last(l => l.Contains("tried again", StringComparison.Ordinal)));
            game.Kit.Step(wait * FramesPerSecond - 6);
            Assert.Equal(attempts, Attempts());
            int scheduled = Scheduled();
            StepUntil(game, () => Scheduled() == scheduled + 1);
            Assert.Equal(attempts + 1, Attempts());
        }
        Assert.False(SDK.Instance.Account!.Session.IsOpen);

        // The server comes back: the next attempt opens the account, and the run's score reaches the board.
        between.Fault = Fault.None;
        StepUntil(game, () => SDK.Instance.Account!.Session.IsOpen);
        int opened = Attempts();
        var sent = game.Settle(Ranks.Send(995, -1));
        Assert.True(sent.IsSuccess);
        Assert.Equal(42, DataCache.GetInt("TQRA_ScoreKey"));

        // Nothing more is tried once it is open.
        game.Kit.Step(300 * FramesPerSecond);
        Assert.Equal(opened, Attempts());
        Assert.Single(game.Calls.FormsTo("/score/send"));
    }

    // Steps one frame at a time (the attempts' transfers run on real sockets), bounded in real time.
    private static void StepUntil(OnlineKit game, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "The condition did not come true.");
            game.Kit.Step();
            IoWait.Pause();
        }
    }
}
