using Carena.Desktop;
using Carena.Engine.Scene;
using Carena.Game;

namespace Carena.Desktop.Tests;

/// <summary>The shipped tuning played by the autopilot: what a player feels stays inside its goals, and the summary
/// figures of a player's feel are made from the runs as README defines them.</summary>
/// <remarks>The goals are checked on a small set of runs, with bounds looser than the tuning's goals (README and
/// bench/tuning hold the full set of 64 runs of 600 s), so that a small change elsewhere does not flip them.</remarks>
public sealed class TuningTests
{
    private static MatchReport[] Play(int firstSeed, int runs, double seconds)
    {
        var content = MatchContent.Load(Launcher.ContentFolder);
        return new MatchRuns(content, Launcher.ContentFolder, play: true, TextWriter.Null)
            .Play(firstSeed, runs, seconds, workers: Math.Min(4, Environment.ProcessorCount)).Reports;
    }

    [Fact]
    public void Eight_runs_of_300_s_of_the_shipped_tuning_feel_lively()
    {
        var s = RunSummary.From(Play(firstSeed: 1, runs: 8, seconds: 300));

        Assert.InRange(s.FirstCarInViewSeconds.Median, 0, 15);
        Assert.InRange(s.CarInViewShare, 0.35, 1);
        Assert.InRange(s.PelletsInView.Median, 15, double.MaxValue);
        Assert.InRange(s.PlayerEventsPerHour, 30, 360);
        Assert.InRange(s.SurvivalSeconds.Median, 15, 300);
        Assert.InRange(s.TopFiveChangesPerMinute, 1, double.MaxValue);
        Assert.InRange(s.HumanLeaderShare, 0, 0.75);
        // And what already held: food stays, no bot level always leads, bots keep off the walls.
        Assert.InRange(s.Food.LowestShareOfStart, 0.6, double.MaxValue);
        Assert.All(RunSummary.LeaderKeys.Where(k => k != MatchRecorder.HumanKiller),
            k => Assert.InRange(s.LeaderShare[k], 0, 0.875));
        Assert.InRange(s.BotWallShare, 0, 0.05);
    }

    [Fact]
    public void Over_16_seeded_runs_the_autopilot_never_goes_20_s_without_eating_while_pellets_are_in_view()
    {
        var reports = Play(firstSeed: 1, runs: 16, seconds: 300);

        Assert.All(reports, r => Assert.True(r.LongestStretchWithoutEatingSeconds < 20,
            $"run {r.Seed}: {r.LongestStretchWithoutEatingSeconds:0.0} s without eating with pellets in view"));
        // It did drive and eat in every run.
        Assert.All(reports, r => Assert.True(r.DrivingSeconds > 60 && r.HumanBestScore > 0, $"run {r.Seed}"));
    }

    private static MatchReport Run(int seed, double driving, double? firstCar, double carInView, int[] pellets,
        int topChanges, int humanKills, int deaths, string leader) => new()
    {
        Seed = seed,
        SimulatedSeconds = 1800,
        FoodSampleSeconds = 10,
        DrivingSeconds = driving,
        FirstCarInViewSeconds = firstCar,
        CarInViewSeconds = carInView,
        PelletsInView = pellets,
        TopFiveChanges = topChanges,
        Kills = new Dictionary<string, int> { [MatchRecorder.HumanKiller] = humanKills },
        HumanDeaths = deaths,
        LeaderAtEnd = leader,
        CarsInViewOverTime = [1, null],
        PelletsInViewOverTime = [10, null],
    };

    [Fact]
    public void The_summary_makes_the_feel_figures_from_the_runs()
    {
        var s = RunSummary.From(
        [
            Run(1, driving: 1200, firstCar: 3, carInView: 600, pellets: [10, 20, 30], topChanges: 20,
                humanKills: 2, deaths: 1, leader: "Human"),
            Run(2, driving: 600, firstCar: null, carInView: 0, pellets: [40], topChanges: 10,
                humanKills: 0, deaths: 2, leader: "Easy"),
        ]);

        // A run where no car came in view counts its whole drive.
        Assert.Equal(3, s.FirstCarInViewSeconds.Min);
        Assert.Equal(600, s.FirstCarInViewSeconds.Max);
        Assert.Equal(1, s.RunsWithoutCarInView);
        Assert.Equal(600.0 / 1800, s.CarInViewShare, 9);
        Assert.Equal(25, s.PelletsInView.Median, 9);
        // 2 kills and 3 deaths of the player's car in an hour of play.
        Assert.Equal(5, s.PlayerEventsPerHour, 9);
        // 30 changes in 30 minutes of driving.
        Assert.Equal(1, s.TopFiveChangesPerMinute, 9);
        Assert.Equal(0.5, s.HumanLeaderShare, 9);
        // Windows nobody drove in count no run; the others are the mean of those that did.
        Assert.Equal([1.0, 0.0], s.View.Cars);
        Assert.Equal([10.0, 0.0], s.View.Pellets);
        Assert.Equal([10.0, 20.0], s.View.Seconds);
    }
}
