using Carena.Engine.Services;
using Korrin;
using Korrin.API;
using Korrin.Sdk.Tests.Support;

namespace Carena.Game.Tests.Frontend.Online;

/// <summary>Coins a player earns, through our server on loopback: a taken score shows "+N coins" and the shop's balance
/// follows; a run kept offline earns when its score is taken; a run sent twice earns once.</summary>
/// <remarks>The server's default rule: a coin per ten points.</remarks>
public sealed class CoinsTests(GameServer server) : IClassFixture<GameServer>
{
    private Func<KorrinOptions, KorrinOptions> Kit(RecordingHandler? calls = null) => o => server.Kit()(o) with
    {
        StreamingAssetsFolder = Path.Combine(Repo.Root, "content", "streaming-assets"),
        HttpHandler = calls,
    };

    private static void Settled(MatchFixture m)
    {
        var save = SaveManager.Instance!;
        GameServer.StepUntil(m, () => !save.onlineStartPending && !save.rankSendPending && !save.savesPushPending);
    }

    private static void Die(MatchFixture m, int score)
    {
        m.Gm.GoToMenu();
        m.Play();
        m.Human!.increaseScore(score - m.Human.score);
        m.Human.lose();
        m.Frames();
    }

    private static int Balance(MatchFixture m)
    {
        int? coins = null;
        SDK.Instance.Account!.ReloadMyself().Done(u => coins = u.Coins, _ => coins = -1);
        GameServer.StepUntil(m, () => coins is not null);
        return coins!.Value;
    }

    [Fact]
    public void A_run_kept_offline_earns_when_its_score_is_taken_and_the_end_screen_shows_what_each_earned()
    {
        var store = new MemoryStoredSettings();
        using (var offline = new MatchFixture(store: store))
        {
            Die(offline, 570);
            offline.Frames(2);
            Assert.Null(SaveManager.Instance!.lastCoinsEarned);
            Assert.Equal("", offline.Gm.uiManager.CoinsEarnedText!.Content);
        }

        var calls = new RecordingHandler();
        using (var m = new MatchFixture(store: store, kit: Kit(calls)))
        {
            Settled(m);
            int start = Balance(m);
            var earned = new List<(int Earned, int? Balance)>();
            SaveManager.Instance!.CoinsEarned += (n, b) => earned.Add((n, b));
            // This run's 210 goes with the kept 570: the board takes the best, which earns for the run it came from.
            Die(m, 210);
            Settled(m);
            Assert.Equal([(57, start + 57)], earned);
            Assert.Equal("+57 COINS", m.Gm.uiManager.CoinsEarnedText!.Content);
            Assert.Equal(start + 57, Balance(m));

            Die(m, 120);
            Assert.Equal("", m.Gm.uiManager.CoinsEarnedText.Content);
            Settled(m);
            Assert.Equal((12, start + 69), earned[^1]);
            Assert.Equal("+12 COINS", m.Gm.uiManager.CoinsEarnedText.Content);

            // Each send named its run, and the two runs differ.
            var runs = calls.FormsTo("/score/send").Select(f => f["run_key"]).ToList();
            Assert.Equal(2, runs.Count);
            Assert.NotEqual(runs[0], runs[1]);
            Assert.All(runs, r => Assert.Equal(32, r.Length));
            Assert.Empty(m.Errors.Errors);
        }
        calls.Dispose();
    }

    [Fact]
    public void A_run_sent_again_after_a_lost_answer_earns_nothing_more()
    {
        var calls = new RecordingHandler();
        using var m = new MatchFixture(kit: Kit(calls));
        Settled(m);
        var save = SaveManager.Instance!;
        Die(m, 400);
        Settled(m);
        Assert.Equal(40, save.lastCoinsEarned);
        int balance = Balance(m);
        string run = calls.FormsTo("/score/send")[0]["run_key"];

        // The answer never came back: the score and its run are still kept, and go again with the next end.
        Korrin.Module.Cache.DataCache.CacheValue(400, SaveManager.PendingRankKey, keepOnLogout: true);
        Korrin.Module.Cache.DataCache.CacheValue(run, SaveManager.PendingRunKey, keepOnLogout: true);
        Die(m, 5);
        Settled(m);
        var sends = calls.FormsTo("/score/send");
        Assert.Equal(2, sends.Count);
        Assert.Equal((run, "400"), (sends[1]["run_key"], sends[1]["score"]));
        Assert.Equal(0, save.lastCoinsEarned);
        Assert.Equal("", m.Gm.uiManager.CoinsEarnedText!.Content);
        Assert.Equal(balance, Balance(m));
        calls.Dispose();
    }
}
