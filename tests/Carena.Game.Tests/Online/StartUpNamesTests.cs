/*
 * Starts whole matches against a live test server and checks which names the bots wear and which
 * are cached once the online start-up work is over. Each test runs two matches in turn over one
 * settings store, so the second start sees what the first one left there. One test takes the plain
 * path; the other puts a fault server in between, then clears the fault and starts again. Both
 * step frames until onlineStartPending turns false, and only then judge the outcome.
 */
using Carena.Engine.Services;
using Korrin.API;
using Korrin.Module.Cache;
using Korrin.Sdk.Tests.Support;

namespace Carena.Game.Tests.Frontend.Online;

/// <summary>The game's start against our server: the first request opens the account, and the bots wear the server's names.</summary>
public sealed class StartUpNamesTests(GameServer server) : IClassFixture<GameServer>
{
    /// <summary>
    /// Reads the bots afresh at each call, so renamed and replacement bots are included.
    /// </summary>
    private static List<string> BotNames(MatchFixture m) => m.Bots.Select(b => b.name).ToList();

    /// <summary>
    /// A missing cache entry gives an empty list, so callers can count and compare without a null
    /// check.
    /// </summary>
    private static List<string> Cached() =>
        DataCache.GetJSONArray(SaveManager.RandomNamesKey)?.Children.Select(n => n.AsString).ToList() ?? [];

    [Fact]
    public void The_first_start_opens_the_account_and_renames_the_bots_and_the_next_start_wears_the_cached_names()
    {
        var store = new MemoryStoredSettings();
        List<string> names;
        using (var m = new MatchFixture(store: store, kit: server.Kit()))
        {
            var builtIn = m.Content.BotVars.botNames;
            Assert.All(BotNames(m), n => Assert.Contains(n, builtIn));
            var save = SaveManager.Instance!;
            // Shows that the built-in names above were checked while the online work was still
            // open.
            Assert.True(save.onlineStartPending);
            GameServer.StepUntil(m, () => !save.onlineStartPending);

            names = Cached();
            Assert.Equal(save.nbOfNamesToFetch, names.Count);
            Assert.Equal(names, m.Gm.botVars.botNames);
            Assert.All(BotNames(m), n => Assert.Contains(n, names));
            // The room finds players by name, so a rename has to change the key and the object's
            // name together.
            Assert.All(m.Room.players, p => Assert.Equal(p.Key, p.Value.obj.Name));
            var session = SDK.Instance.Account!.Session;
            Assert.True(session.IsOpen);
            Assert.True(session.IsAnonymous);
            Assert.Empty(m.Errors.Errors);

            // The renamed bots play on: replacements take names from the new list too.
            m.Room.removePlayer(m.Bots[0]);
            Assert.All(BotNames(m), n => Assert.Contains(n, names));
            m.Steps(5);
        }

        using (var next = new MatchFixture(store: store, kit: server.Kit()))
        {
            // Checked before the wait, so these names come from the cache and not from a new
            // answer.
            Assert.All(BotNames(next), n => Assert.Contains(n, names));
            var save = SaveManager.Instance!;
            GameServer.StepUntil(next, () => !save.onlineStartPending);
            Assert.Equal(names, Cached());
            Assert.Empty(next.Errors.Errors);
        }
    }

    [Theory]
    [InlineData(Fault.Refused)]
    [InlineData(Fault.Slow)]
    [InlineData(Fault.Garbage)]
    [InlineData(Fault.HtmlErrorPage)]
    [InlineData(Fault.EmptyBody)]
    [InlineData(Fault.ClosedHalfWay)]
    public void A_network_fault_leaves_the_built_in_names_and_the_next_start_gets_the_servers(Fault fault)
    {
        using var between = new FaultServer(server.BaseUrl) { Fault = fault };
        var store = new MemoryStoredSettings();
        // The timeout of 1 s ends the slow case soon and matches the frame limit below: a frame
        // blocked for the whole timeout would take at least 1 s and fail.
        using (var m = new MatchFixture(store: store, kit: server.Kit(through: between.BaseUrl, timeoutSeconds: 1)))
        {
            // An unrelated value that must outlive the fault: it is read again in this match, in
            // the store after disposal, and in the next start.
            DataCache.CacheValue(321, "TQRA_ScoreKey_best");
            var builtIn = m.Content.BotVars.botNames;
            var save = SaveManager.Instance!;
            long frames = m.World.Time.FrameCount;
            double slowest = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Steps by hand to time each frame. The pause lies outside the measured part, and the
            // 20 s limit turns a hang into a failure.
            while (save.onlineStartPending)
            {
                Assert.True(clock.Elapsed.TotalSeconds < 20, "The game's online work did not end.");
                var frame = System.Diagnostics.Stopwatch.StartNew();
                m.Host.Step();
                slowest = Math.Max(slowest, frame.Elapsed.TotalSeconds);
                IoWait.Pause();
            }
            // No frame waits for the network; a slow server is given up on after the kit's timeout, frames going on.
            Assert.True(slowest < 1.0, $"a frame took {slowest:0.000} s");
            // Checked for the slow server alone, as other faults may end the work within a few
            // frames.
            if (fault == Fault.Slow)
                Assert.True(m.World.Time.FrameCount - frames > 10, "the frames did not go on while the game waited");
            Assert.All(BotNames(m), n => Assert.Contains(n, builtIn));
            // Nothing may be cached after a fault, or the next start would wear a broken list.
            Assert.Null(DataCache.GetJSONArray(SaveManager.RandomNamesKey));
            Assert.Contains(m.Errors.Errors, e => e.StartsWith("Error: ", StringComparison.Ordinal));
            Assert.Equal(321, DataCache.GetInt("TQRA_ScoreKey_best"));
            m.Steps(3);
        }
        Assert.True(store.HasKey("TQRA_ScoreKey_best"));

        between.Fault = Fault.None;
        // The same fault server now passes requests on, so this start must fetch the names the
        // first one missed.
        using (var next = new MatchFixture(store: store, kit: server.Kit(through: between.BaseUrl)))
        {
            var save = SaveManager.Instance!;
            GameServer.StepUntil(next, () => !save.onlineStartPending);
            var names = Cached();
            Assert.True(names.Count >= SaveManager.MinRandomNames);
            Assert.All(BotNames(next), n => Assert.Contains(n, names));
            Assert.Equal(321, DataCache.GetInt("TQRA_ScoreKey_best"));
        }
    }
}
