/*
 * Checks how run statistics and the player's name are saved, kept between starts and shown. Runs
 * go in through SaveManager, which keeps last, best and total values; cached values reach the
 * settings store at the next update, so tests step a frame before they count writes or reopen a
 * store. The name tests type into the menu's field or plant a broken entry, then start a second
 * match over the same store. The rest compare the records panel and the statistics screen with
 * hand-worked values.
 */
using Carena.Engine.Input;
using Carena.Engine.Services;
using Korrin.Module.Cache;

namespace Carena.Game.Tests.Frontend;

public sealed class StatsTests
{
    /// <summary>
    /// The one score fills several point statistics alike, so a test can vary score, time and kills
    /// alone.
    /// </summary>
    private static SessionStats Run(int score, float time = 10f, int kills = 0) =>
        new(time, score, score, score, kills, score, 0f, 0);

    [Fact]
    public void Runs_add_up_into_the_totals_and_a_best_that_is_only_equalled_is_not_written_again()
    {
        var store = new CountingStore();
        using var m = new MatchFixture(5, c => c.NbOfFood = 0, settings: store);
        var save = SaveManager.Instance!;
        m.Frames(1); // the one-time migration has written every statistic once (zeros)
        // Baselines, because the migration's zeros have already been counted.
        int best = store.Writes("TQRA_ScoreKey_best"), last = store.Writes("TQRA_ScoreKey");

        save.SaveLastStats(Run(10));
        m.Frames(1); // writes reach the stored settings at the next update
        Assert.Equal(best + 1, store.Writes("TQRA_ScoreKey_best"));
        save.SaveLastStats(Run(15));
        m.Frames(1);
        // Equals the best score but beats the best kills, so the same save must skip one best
        // value and write the other.
        save.SaveLastStats(Run(15, kills: 2));
        m.Frames(1);

        Assert.Equal(15, save.GetLastStats().score);
        // 10 + 15 + 15 = 40 points, and three runs of 10 s make 30 s.
        Assert.Equal(40, save.GetTotalStats().score);
        Assert.Equal(30f, save.GetTotalStats().timePlayed);
        // A best score has no meaning as a sum, so the totals keep it at 0.
        Assert.Equal(0, save.GetTotalStats().bestScore);
        Assert.Equal(15, save.GetBestStats().score);
        Assert.Equal(2, save.GetBestStats().killed);
        // 10, then 15 beat the best; the second 15 only equalled it.
        Assert.Equal(best + 2, store.Writes("TQRA_ScoreKey_best"));
        // The last score is written for every run, even when it repeats the value before.
        Assert.Equal(last + 3, store.Writes("TQRA_ScoreKey"));
    }

    [Fact]
    public void A_first_run_on_a_fresh_install_writes_best_values_only_where_they_are_above_zero()
    {
        var store = new CountingStore();
        using var m = new MatchFixture(5, c => c.NbOfFood = 0, settings: store);
        var save = SaveManager.Instance!;
        m.Frames(1);
        Assert.Equal(0, save.GetBestStats().score);
        Assert.Equal(0f, save.GetLastStats().timePlayed);
        string[] keys = ["TQRA_TimePlayedKey_best", "TQRA_KilledKey_best", "TQRA_NbOfBoostKey_best", "TQRA_BestScoreKey_total"];
        var before = keys.Select(store.Writes).ToArray();

        save.SaveLastStats(new SessionStats(12.5f, 30, 30, 30, 0, 20, 0f, 0));
        m.Frames(1);

        // Subtracts the earlier writes, leaving only those this run caused.
        var written = keys.Select((k, i) => store.Writes(k) - before[i]).ToArray();
        // Only the time of 12.5 s beats the stored zero. Kills and boosts are 0, which merely
        // equals it, and the best score of the totals is not written.
        Assert.Equal([1, 0, 0, 0], written);
        Assert.Equal(0, save.GetBestStats().killed);
        Assert.Equal(12.5f, save.GetBestStats().timePlayed);
    }

    /// <summary>
    /// Blank input is stored as Player, yet the next start shows an empty field; other names are
    /// trimmed, so "  Mo " becomes "Mo".
    /// </summary>
    [Theory]
    [InlineData("", "Player", "")]
    [InlineData("   ", "Player", "")]
    [InlineData("Alex", "Alex", "Alex")]
    [InlineData("  Mo ", "Mo", "Mo")]
    public void The_name_field_stores_the_name_at_the_end_of_an_edit_and_an_empty_entry_stores_Player(
        string typed, string stored, string shownNextStart)
    {
        var store = new MemoryStoredSettings();
        using (var m = new MatchFixture(5, c => c.NbOfFood = 0, store: store))
        {
            m.Frames(1);
            var field = m.Gm.uiManager.nameInput!;
            // Puts an old entry in the field, which the click then opens for editing.
            field.SetContentWithoutNotify("Someone");
            Screens.ClickAt(m, field.GetComponent<Engine.UI.RectTransform>()!);
            field.SetContentWithoutNotify("");
            // With nothing typed the field stays empty, which is the case that must store Player.
            if (typed.Length > 0)
                m.Input.AddText(typed);
            m.Frames(1);
            // Enter is held for one frame and released for the next, so the game sees a single key
            // press.
            m.Input.SetKey(Key.Enter, true);
            m.Frames(1);
            m.Input.SetKey(Key.Enter, false);
            m.Frames(1);

            Assert.Equal(stored, DataCache.GetString(SaveManager.Instance!.playerNameKey));
            Assert.Equal(stored, SaveManager.Instance.GetPlayerName());
            Assert.Equal(GameStatus.Menu, m.Gm.gameStatus); // the Enter that ended the edit did not also play
        }
        using var again = new MatchFixture(6, c => c.NbOfFood = 0, store: store);
        again.Frames(1);
        Assert.Equal(shownNextStart, again.Gm.uiManager.nameInput!.Content);
        // The run uses the stored name, so a player whose field is empty still plays as Player.
        Assert.Equal(stored, again.Play().name);
    }

    [Fact]
    public void A_name_stored_inside_a_second_cache_entry_reads_as_Player_and_is_repaired()
    {
        var store = new MemoryStoredSettings();
        using (var m = new MatchFixture(5, c => c.NbOfFood = 0, store: store))
        {
            // The value is itself the text of a cache entry, so CacheValue wraps it a second time.
            DataCache.CacheValue("{\"data\":\"[{\\\"value\\\":\\\"Alex\\\"}]\"}", "TQRA_PlayerName");
            m.Frames(1);
        }
        using var again = new MatchFixture(6, c => c.NbOfFood = 0, store: store);
        // Read before the first frame: the broken entry must not show even then. The frame that
        // follows puts Player in the cache.
        Assert.Equal("Player", SaveManager.Instance!.GetPlayerName());
        again.Frames(1);
        Assert.Equal("Player", DataCache.GetString("TQRA_PlayerName"));
        Assert.Equal("", again.Gm.uiManager.nameInput!.Content);
    }

    [Fact]
    public void The_records_panel_and_the_statistics_screen_show_best_last_and_total()
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0);
        var save = SaveManager.Instance!;
        // The first run is better in everything, so last and best differ and swapped columns would
        // show.
        save.SaveLastStats(new SessionStats(95f, 40, 40, 40, 3, 30, 4.5f, 6));
        save.SaveLastStats(new SessionStats(20f, 12, 12, 12, 1, 8, 1f, 2));
        var ui = m.Gm.uiManager;
        ui.UpdateStats();

        Assert.Equal("40", ui.bestScore!.Content);
        Assert.Equal("01:35", ui.bestTime!.Content);
        Assert.Equal("12", ui.lastScore!.Content);
        Assert.Equal("1", ui.lastKills!.Content);

        Screens.Click(m, ui.StatsButton);
        var stats = ui.Stats!;
        Assert.True(stats.IsOpen);
        // The columns are last, best and total: 12, 40 and 12 + 40 = 52.
        Assert.Equal(["12", "40", "52"], [stats.Cell(0, 0), stats.Cell(0, 1), stats.Cell(0, 2)]);
        // 20 s, 95 s and their sum of 115 s, as minutes and seconds.
        Assert.Equal(["00:20", "01:35", "01:55"], [stats.Cell(2, 0), stats.Cell(2, 1), stats.Cell(2, 2)]);
        // The boosts of both runs in the total column: 6 + 2 = 8.
        Assert.Equal("8", stats.Cell(4, 2));
        Assert.Equal(["1.0 s", "4.5 s", "5.5 s"], [stats.Cell(5, 0), stats.Cell(5, 1), stats.Cell(5, 2)]);
        Screens.Click(m, stats.CloseButton);
        Assert.False(stats.IsOpen);
    }

    /// <summary>
    /// Below a minute the time is rounded to tenths, so 0.4999 reads 0.5 and 59.94 reads 59.9. From
    /// a minute on it shows whole seconds, 75.3 as 01:15, and NaN reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0 s")]
    [InlineData(0.4999f, "0.5 s")]
    [InlineData(1.9833f, "2.0 s")]
    [InlineData(59.94f, "59.9 s")]
    [InlineData(75.3f, "01:15")]
    [InlineData(float.NaN, "0.0 s")]
    public void Time_in_boost_reads_in_tenths_under_a_minute(float seconds, string shown) =>
        Assert.Equal(shown, StatsScreen.BoostTime(seconds));

    [Fact]
    public void Time_in_boost_counts_every_boost_of_the_run()
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0);
        m.MarkPlayedBefore();
        var car = m.Play();
        m.Input.SetVirtualButton("Jump", true); // boost held: a boost, the cooldown, the next boost ...
        m.Seconds(8.0);
        m.Input.SetVirtualButton("Jump", false);
        int boosts = car.stats!.nbOfBoost;
        // At least three boosts are needed to tell a sum from the time of a single boost.
        Assert.True(boosts >= 3, $"{boosts} boosts");
        float expected = boosts * m.Content.PlayerVars.boostDuration;
        // Lets a boost still running at the release finish, so each one counts its full duration.
        m.Seconds(1.0);
        Assert.InRange(car.stats.timeInBoost, expected - 0.05f, expected + 0.05f);

        // Ending the run saves its statistics, which the screen then shows in the column of the
        // last run.
        m.Gm.EndRun();
        m.Frames(1);
        var ui = m.Gm.uiManager;
        ui.Stats!.Open();
        m.Frames(1);
        Assert.Equal(StatsScreen.BoostTime(expected), ui.Stats.Cell(5, 0));
        // Keeps the comparison above from passing with a zero on both sides.
        Assert.NotEqual("0.0 s", ui.Stats.Cell(5, 0));
    }
}
