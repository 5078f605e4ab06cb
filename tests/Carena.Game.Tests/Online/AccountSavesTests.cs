/*
 * Runs the game against a real test server to check how saves merge between a device and its
 * account. A device is a MemoryStoredSettings: reopening a fixture over the same store is a
 * restart, and copying the session record to another store gives a second device of the account.
 * After each start and each run's end the tests call Settled before reading anything, since pulls
 * and pushes finish over later frames. The server's copy is read with the id and token from
 * Account.
 */
using Carena.Engine.Services;
using Korrin.API;
using Korrin.Module.Cache;
using Korrin.Module.SaveModule;
using Korrin.Sdk.Tests.Support;

namespace Carena.Game.Tests.Frontend.Online;

/// <summary>The player's saves follow the account: pushed at each run's end, pulled at start, never lowering what a device holds.</summary>
public sealed class AccountSavesTests(GameServer server) : IClassFixture<GameServer>
{
    /// <summary>
    /// The score also fills other fields of the record, so a test varies just score, kills and
    /// time.
    /// </summary>
    private static SessionStats Run(int score, int killed, float seconds) =>
        new(seconds, score, score, score + 5, killed, score / 2, seconds / 4, 3);

    private static void Settled(MatchFixture m)
    {
        // Waits for both the pull at start and any push to finish, whether or not it succeeded,
        // then runs one more frame so that cached writes reach the store.
        var save = SaveManager.Instance!;
        GameServer.StepUntil(m, () => !save.onlineStartPending && !save.savesPushPending);
        m.Host.Step();
    }

    private (string Id, string Token) Account() => (SDK.Instance.Account!.Session.Id!, SDK.Instance.Account.Session.Token!);

    // A second installation of the same account: its own device, holding the first one's session record.
    private static MemoryStoredSettings SecondInstallation(MemoryStoredSettings first, Action<SaveManager>? playedBefore = null)
    {
        var store = new MemoryStoredSettings();
        using (var offline = new MatchFixture(store: store))
        {
            playedBefore?.Invoke(SaveManager.Instance!);
            // Writes reach the store at the next update, so without this frame the run played
            // before would be lost when the fixture closes.
            offline.Host.Step();
        }
        // The session record is what ties the device to the account; it is copied after the
        // offline start, so that start cannot affect it.
        store.SetString(Session.CACHE_KEY, first.GetString(Session.CACHE_KEY, null)!);
        return store;
    }

    [Fact]
    public void Each_runs_end_pushes_and_a_pull_raises_bests_and_totals_but_never_lowers_them()
    {
        var a = new MemoryStoredSettings();
        (string Id, string Token) account;
        using (var m = new MatchFixture(store: a, kit: server.Kit()))
        {
            Settled(m);
            account = Account();
            var save = SaveManager.Instance!;
            save.SaveLastStats(Run(50, 2, 30f));
            save.SaveLastStats(Run(40, 1, 20f));
            Settled(m);
            var held = server.SavesOf(account.Id, account.Token);
            // The account holds the last run's 40 beside the best of 50, and the sums 50 + 40 = 90
            // and 2 + 1 = 3 kills.
            Assert.Equal(40, held.GetProperty("score").GetProperty("score").GetInt32());
            Assert.Equal(50, held.GetProperty("score").GetProperty("bestScore").GetInt32());
            Assert.Equal(90, held.GetProperty("progress").GetProperty("total").GetProperty("score").GetInt32());
            Assert.Equal(3, held.GetProperty("progress").GetProperty("total").GetProperty("killed").GetInt32());
        }

        // Another installation of the account that once scored 70 in one run of its own.
        var b = SecondInstallation(a, save => save.SaveLastStats(Run(70, 0, 10f)));
        using (var m = new MatchFixture(store: b, kit: server.Kit()))
        {
            Settled(m);
            var save = SaveManager.Instance!;
            Assert.Equal(account.Id, SDK.Instance.Account!.Session.Id);
            // Bests merge figure by figure: 70 is this device's own, while 2 kills and 30 seconds
            // come from the account.
            Assert.Equal(70, save.GetBestStats().score);
            Assert.Equal(2, save.GetBestStats().killed);
            Assert.Equal(30f, save.GetBestStats().timePlayed);
            // Totals take the larger side, 90 over 70, and are not added to 160; adding would
            // count shared runs again at every pull.
            Assert.Equal(90, save.GetTotalStats().score);
            // A device that has a last run of its own keeps it; the account's 40 does not replace
            // it.
            Assert.Equal(70, save.GetLastStats().score);
            Assert.Equal(70, save.saves!.GetModule<ScoreModule>(SaveManager.ScoreModuleKey)!.BestScore);

            // Its run's end stores its own view: the best of both, the larger of the two totals.
            save.SaveLastStats(Run(10, 0, 5f));
            Settled(m);
            var held = server.SavesOf(account.Id, account.Token);
            Assert.Equal(70, held.GetProperty("score").GetProperty("bestScore").GetInt32());
            // The new run's 10 is added to the merged total of 90.
            Assert.Equal(100, held.GetProperty("progress").GetProperty("total").GetProperty("score").GetInt32());
        }

        // The first installation starts again: its best rises to 70, its last run stays its own.
        using (var m = new MatchFixture(store: a, kit: server.Kit()))
        {
            Settled(m);
            var save = SaveManager.Instance!;
            Assert.Equal(70, save.GetBestStats().score);
            Assert.Equal(40, save.GetLastStats().score);
            Assert.Equal(100, save.GetTotalStats().score);
        }

        // A fresh installation of the account takes the account's last score as well.
        var c = SecondInstallation(a);
        using (var m = new MatchFixture(store: c, kit: server.Kit()))
        {
            Settled(m);
            var save = SaveManager.Instance!;
            // This device has no last run of its own, so the pull fills it with the account's
            // latest, the 10 scored on the second one.
            Assert.Equal(10, save.GetLastStats().score);
            Assert.Equal(70, save.GetBestStats().score);
            Assert.Equal(100, save.GetTotalStats().score);
            Assert.Empty(m.Errors.Errors);
        }
    }

    [Fact]
    public void A_push_that_fails_is_made_good_at_the_next_runs_end()
    {
        // The game talks to the server through this one in between, so faults can be switched on
        // while the checks still ask the real server directly.
        using var between = new FaultServer(server.BaseUrl);
        using var m = new MatchFixture(kit: server.Kit(through: between.BaseUrl));
        Settled(m);
        var account = Account();
        var save = SaveManager.Instance!;

        between.Fault = Fault.Refused;
        save.SaveLastStats(Run(60, 1, 12f));
        Settled(m);
        Assert.Contains(m.Errors.Warnings, w => w.StartsWith("The saves of the account were not stored", StringComparison.Ordinal));
        // The refused push left the account empty, while the run remains saved on the device.
        Assert.Equal("{}", server.SavesOf(account.Id, account.Token).GetRawText());

        between.Fault = Fault.None;
        save.SaveLastStats(Run(20, 0, 8f));
        Settled(m);
        var held = server.SavesOf(account.Id, account.Token);
        // The next push carries the device's whole state and not just the new run, so the best of
        // 60 and the total of 60 + 20 = 80 arrive although the first push was lost.
        Assert.Equal(60, held.GetProperty("score").GetProperty("bestScore").GetInt32());
        Assert.Equal(20, held.GetProperty("score").GetProperty("score").GetInt32());
        Assert.Equal(80, held.GetProperty("progress").GetProperty("total").GetProperty("score").GetInt32());
        Assert.Equal(60, DataCache.GetInt("TQRA_ScoreKey_best"));
    }
}
