/*
 * Runs matches against the class's server to check that the leaderboard button opens a single hub
 * which holds the keyboard until Escape, and that final scores reach the board. The score tests
 * end a run with Die, wait for the online work to finish, then compare the kept score with what
 * was sent. A score not yet taken stays in pendingRankScore, and a shared MemoryStoredSettings
 * carries it from one match to the next.
 */
using Carena.Engine.Input;
using Carena.Engine.Services;
using Korrin;
using Korrin.Hub;
using Korrin.Sdk.Tests.Support;
using Korrin.Template;

namespace Carena.Game.Tests.Frontend.Online;

/// <summary>The kit's hub in the game: opened from the menu's leaderboard button, and each run's final score on its board.</summary>
public sealed class HubWiringTests(GameServer server) : IClassFixture<GameServer>
{
    private Func<KorrinOptions, KorrinOptions> Kit(RecordingHandler? calls = null) => o => server.Kit()(o) with
    {
        StreamingAssetsFolder = Path.Combine(Repo.Root, "content", "streaming-assets"),
        HttpHandler = calls,
    };

    /// <summary>
    /// Steps frames until the online start, the score send and the saves push are all over;
    /// counting sends earlier could miss one under way.
    /// </summary>
    private static void Settled(MatchFixture m)
    {
        var save = SaveManager.Instance!;
        GameServer.StepUntil(m, () => !save.onlineStartPending && !save.rankSendPending && !save.savesPushPending);
    }

    /// <summary>
    /// Adds the score to a run that starts from zero, then loses it. After an earlier run the
    /// caller goes back to the menu first.
    /// </summary>
    private static void Die(MatchFixture m, int score)
    {
        m.Play();
        m.Human!.increaseScore(score);
        m.Human.lose();
        m.Frames();
    }

    private static List<int> ScoresSent(RecordingHandler calls) =>
        calls.FormsTo("/score/send").Select(f => int.Parse(f["score"], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    [Fact]
    public void The_leaderboard_button_opens_one_hub_on_its_ranks_that_takes_the_keys_until_escape_closes_it()
    {
        using var m = new MatchFixture(kit: Kit());
        Settled(m);
        var ui = m.Gm.uiManager;
        Assert.True(ui.LeaderboardButton!.SceneObject.ActiveInHierarchy);
        // Leaves another page remembered, so the check below proves that the button itself chooses
        // the ranks.
        HubPageController.IndexPage = (int)PAGE_ENUM.APPS;

        Screens.Click(m, ui.LeaderboardButton);
        // A second press straight after the first must not open a second hub.
        ui.LeaderboardButton.OnClick.Invoke();
        GameServer.StepUntil(m, () => ui.Hub!.Hub is { PagesStarted: true } && ui.Hub.FirstRanksMilliseconds >= 0);
        Assert.Single(m.World.FindObjectsOfType<SceneController>());
        Assert.True(ui.Hub!.Hub!.pages[(int)PAGE_ENUM.RANKS].SceneObject.ActiveSelf);

        // Enter does not reach the menu under the hub; Escape closes the hub, and then Enter plays.
        m.Input.SetKey(Key.Enter, true);
        m.Frames();
        m.Input.SetKey(Key.Enter, false);
        m.Frames();
        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
        m.Input.SetKey(Key.Escape, true);
        m.Frames();
        m.Input.SetKey(Key.Escape, false);
        Assert.False(ui.Hub.IsOpen);

        // Opened again while the closed one fades out: the new one is the hub, and Escape closes it too.
        ui.LeaderboardButton.OnClick.Invoke();
        // The closing hub may still exist during its fade, so the wait accepts only one that is
        // neither destroyed nor closing; otherwise Escape could go to the old hub.
        GameServer.StepUntil(m, () => ui.Hub.Hub is { PagesStarted: true } hub && !hub.IsDestroyed
                                      && hub.SceneObject.GetComponentInParent<SceneController>() is { IsClosing: false });
        Assert.True(ui.Hub.IsOpen);
        m.Input.SetKey(Key.Escape, true);
        m.Frames();
        m.Input.SetKey(Key.Escape, false);
        Assert.False(ui.Hub.IsOpen);
        // Gives the fade time to end before the scene is checked for leftovers.
        m.Seconds(1);
        Assert.Empty(m.World.FindObjectsOfType<SceneController>());
        Assert.Null(m.World.Find(SceneController.HubSceneName));
        Assert.False(ui.Quit!.IsOpen, "the Escape that closed the hub also asked to quit");
        m.Input.SetKey(Key.Enter, true);
        m.Frames();
        m.Input.SetKey(Key.Enter, false);
        m.Frames();
        Assert.Equal(GameStatus.Playing, m.Gm.gameStatus);
    }

    [Fact]
    public void A_runs_final_score_reaches_the_board_under_the_players_name_and_one_kept_offline_goes_with_the_next_once()
    {
        var store = new MemoryStoredSettings();
        // An earlier start without a server: the run's score is kept.
        using (var offline = new MatchFixture(store: store))
        {
            Die(offline, 57);
            Assert.Equal(57, SaveManager.Instance!.pendingRankScore);
        }

        var calls = new RecordingHandler();
        using (var m = new MatchFixture(store: store, kit: Kit(calls)))
        {
            Settled(m);
            m.Gm.uiManager.nameInput!.Content = "Tester";
            SaveManager.Instance!.SetPlayerName();
            Die(m, 21);
            Settled(m);
            // The kept 57 and this run's 21 go as one send carrying the higher, 57.
            Assert.Equal([57], ScoresSent(calls));
            Assert.Null(SaveManager.Instance!.pendingRankScore);
            GameServer.StepUntil(m, () => server.Board().Any(e => e.Name == "Tester"));
            // Looks for the pair only, since other tests of the class share this server's board.
            Assert.Contains(("Tester", 57), server.Board());

            // The next run sends its own score only.
            m.Gm.GoToMenu();
            Die(m, 12);
            Settled(m);
            // 12 is sent although it is below 57, because the taken score was cleared and no
            // longer competes.
            Assert.Equal([57, 12], ScoresSent(calls));
            Assert.Empty(m.Errors.Errors);
        }
        calls.Dispose();
    }

    [Fact]
    public void A_send_that_fails_keeps_the_score_and_runs_ending_meanwhile_join_it()
    {
        var store = new MemoryStoredSettings();
        // Nothing is expected to answer at this address, so the send fails, with the wait bounded
        // by a two-second timeout.
        using var m = new MatchFixture(store: store, kit: o => server.Kit(through: "http://127.0.0.1:9", timeoutSeconds: 2)(o));
        var save = SaveManager.Instance!;
        Die(m, 40);
        save.SendRunScore(33); // a second end while the first send waits
        // The higher of 40 and 33 is kept, and the failed send must leave it in place for a later
        // try.
        Assert.Equal(40, save.pendingRankScore);
        GameServer.StepUntil(m, () => !save.rankSendPending);
        Assert.Equal(40, save.pendingRankScore);
        Assert.Contains(m.Errors.Warnings, w => w.Contains("was not sent to the board", StringComparison.Ordinal));
    }
}
