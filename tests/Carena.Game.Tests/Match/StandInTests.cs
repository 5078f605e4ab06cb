/*
 * Checks what the game keeps between runs and between starts: run statistics, one-time achievement
 * flags and the cached bot names. Each test builds a MatchFixture without food and then works
 * through the static SaveManager, Achievement and DataCache entry points. These act on the game
 * built by the fixture, so the fixture has to come first.
 */
using Korrin.Module.Cache;

namespace Carena.Game.Tests.Match;

public class StandInTests
{
    [Fact]
    public void Saved_runs_keep_the_last_values_the_totals_and_the_strictly_better_best()
    {
        using var m = new MatchFixture(9, c => c.NbOfFood = 0);
        var save = SaveManager.Instance!;

        save.SaveLastStats(new SessionStats(10f, 10, 10, 10, 1, 5, 0.5f, 2));
        save.SaveLastStats(new SessionStats(20f, 15, 15, 15, 0, 5, 0f, 1));

        var last = save.GetLastStats();
        var best = save.GetBestStats();
        var total = save.GetTotalStats();
        // Last is the second run as it stood. Best is kept per figure: score 15 comes from the
        // second run, killed 1 from the first. Totals add up, 10 + 15 = 25, but the total's
        // bestScore stays 0.
        Assert.Equal(15, last.score);
        Assert.Equal(0, last.killed);
        Assert.Equal(15, best.score);
        Assert.Equal(1, best.killed);
        Assert.Equal(25, total.score);
        Assert.Equal(30f, total.timePlayed);
        Assert.Equal(0, total.bestScore);
        Assert.False(last.continued);
    }

    [Fact]
    public void A_one_time_key_is_stored_once_and_read_back_after_a_restart()
    {
        using var m = new MatchFixture(9, c => c.NbOfFood = 0);
        Assert.False(Achievement.checkAchievementKey(OneTimeAchievementKey.FirstGame));
        Achievement.markAchivementKey(OneTimeAchievementKey.FirstGame);
        Assert.True(Achievement.checkAchievementKey(OneTimeAchievementKey.FirstGame));

        // Writes reach the store at the next update; a new start of the game over it reads the flag back.
        m.Frames(1);
        // Sharing m.Store is what makes this a restart; a fixture given no store would begin with
        // an empty one.
        using var again = new MatchFixture(9, c => c.NbOfFood = 0, store: m.Store);
        Assert.True(Achievement.checkAchievementKey(OneTimeAchievementKey.FirstGame));
        Assert.False(Achievement.checkAchievementKey(OneTimeAchievementKey.FirstPlace));
    }

    [Fact]
    public void Cached_bot_names_replace_the_built_in_ones_only_when_there_are_at_least_20()
    {
        using var m = new MatchFixture(9, c => c.NbOfFood = 0);
        var save = SaveManager.Instance!;
        var few = Korrin.Libs.JSON.JsonValue.NewArray();
        // Names n0 to n18 make 19, one short of the minimum, so the built-in list must survive the
        // fetch.
        for (int i = 0; i < 19; i++)
            few.Add((Korrin.Libs.JSON.JsonValue)("n" + i));
        DataCache.CacheJSONArray(few, SaveManager.RandomNamesKey);
        save.fetchRandomNames();
        Assert.Equal(MatchContent.BuiltInNames, m.Gm.botVars.botNames);

        // The twentieth name reaches the limit, and the cached list then replaces the built-in one
        // in its stored order.
        few.Add((Korrin.Libs.JSON.JsonValue)"n19");
        DataCache.CacheJSONArray(few, SaveManager.RandomNamesKey);
        save.fetchRandomNames();
        Assert.Equal(20, m.Gm.botVars.botNames.Count);
        Assert.Equal("n0", m.Gm.botVars.botNames[0]);
    }
}
