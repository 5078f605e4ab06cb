namespace Carena.Desktop;

/// <summary>What a set of seeded runs did, as a designer reads a tuning: rates per simulated hour, spreads and shares.</summary>
/// <remarks>
/// Made from the runs' reports alone, in seed order, so it holds no wall-clock figure and does not depend on how
/// many workers played the runs. Its counts are the sums of the reports' counts.
/// </remarks>
public sealed class RunSummary
{
    /// <summary>The kill keys, in the order they are shown.</summary>
    public static readonly string[] KillKeys = ["Passive", "Easy", "Medium", "Human", MatchRecorder.NoKiller];

    /// <summary>The leader keys, in the order they are shown.</summary>
    public static readonly string[] LeaderKeys = ["Passive", "Easy", "Medium", "Human"];

    /// <summary>Runs summed up.</summary>
    public int Runs { get; init; }

    /// <summary>Seed of the first run.</summary>
    public int FirstSeed { get; init; }

    /// <summary>Game seconds of each run.</summary>
    public double SecondsPerRun { get; init; }

    /// <summary>Game hours simulated in all.</summary>
    public double SimulatedHours { get; init; }

    /// <summary>Kills by the killer's level, over all runs.</summary>
    public Dictionary<string, int> Kills { get; init; } = [];

    /// <summary>Kills by the killer's level per simulated hour.</summary>
    public Dictionary<string, double> KillsPerHour { get; init; } = [];

    /// <summary>Deaths of the player's car over all runs.</summary>
    public int HumanDeaths { get; init; }

    /// <summary>Deaths of the player's car per simulated hour.</summary>
    public double HumanDeathsPerHour { get; init; }

    /// <summary>Game seconds the player's cars lived, over every car that died.</summary>
    public Distribution SurvivalSeconds { get; init; } = new();

    /// <summary>Each run's best score of the player's car.</summary>
    public Distribution BestScores { get; init; } = new();

    /// <summary>Each run's best score of the player's car, every value in seed order (for charts and comparisons).</summary>
    public IReadOnlyList<int> BestScoreValues { get; init; } = [];

    /// <summary>Every life of the player's cars in seconds, in seed order.</summary>
    public IReadOnlyList<double> SurvivalValues { get; init; } = [];

    /// <summary>Food on the field over time.</summary>
    public FoodSeries Food { get; init; } = new();

    /// <summary>Runs that ended with each level leading the scoreboard.</summary>
    public Dictionary<string, int> LeaderAtEnd { get; init; } = [];

    /// <summary>The share of runs that ended with each level leading.</summary>
    public Dictionary<string, double> LeaderShare { get; init; } = [];

    /// <summary>Bot steps counted in all runs.</summary>
    public long BotSteps { get; init; }

    /// <summary>Of those, the steps bots spent pressed against a wall.</summary>
    public long BotStepsAtWall { get; init; }

    /// <summary>The share of their time bots spent pressed against a wall.</summary>
    public double BotWallShare { get; init; }

    /// <summary>The boost the runs' player started every run with (--boost), or null.</summary>
    public string? Boost { get; init; }

    /// <summary>The player's runs (lives from Play, continues excluded) that started with the boost.</summary>
    public int BoostedRuns { get; init; }

    /// <summary>Pellets the Magnet pulled to the player's car, per boosted run.</summary>
    public double PelletsPulledPerBoostedRun { get; init; }

    /// <summary>Per run, game seconds from the player's first drive to the first other car inside the camera's
    /// visible rectangle; a run where none came in view counts its whole driving time.</summary>
    public Distribution FirstCarInViewSeconds { get; init; } = new();

    /// <summary>Runs in which no other car ever came in view.</summary>
    public int RunsWithoutCarInView { get; init; }

    /// <summary>Share of the driving time with at least one other car in view, over all runs.</summary>
    public double CarInViewShare { get; init; }

    /// <summary>Pellets inside the camera's visible rectangle, sampled once a second of driving, over all runs.</summary>
    public Distribution PelletsInView { get; init; } = new();

    /// <summary>The player's kills plus deaths per simulated hour.</summary>
    public double PlayerEventsPerHour { get; init; }

    /// <summary>Scoreboard refreshes whose top five names or order differed from the previous one, per minute of driving.</summary>
    public double TopFiveChangesPerMinute { get; init; }

    /// <summary>Share of run ends with the player's car leading the scoreboard.</summary>
    public double HumanLeaderShare { get; init; }

    /// <summary>Other cars and pellets in view over time, averaged over the runs that drove in each window.</summary>
    public ViewSeries View { get; init; } = new();

    /// <summary>Sums up reports given in seed order.</summary>
    public static RunSummary From(IReadOnlyList<MatchReport> reports)
    {
        ArgumentNullException.ThrowIfNull(reports);
        double seconds = 0;
        var kills = KillKeys.ToDictionary(k => k, _ => 0, StringComparer.Ordinal);
        var leaders = LeaderKeys.ToDictionary(k => k, _ => 0, StringComparer.Ordinal);
        int deaths = 0;
        long botSteps = 0, wallSteps = 0;
        var lives = new List<double>();
        var best = new List<int>();
        foreach (var r in reports)
        {
            seconds += r.SimulatedSeconds;
            foreach (var (key, n) in r.Kills)
                kills[key] = kills.GetValueOrDefault(key) + n;
            deaths += r.HumanDeaths;
            lives.AddRange(r.HumanLives);
            best.Add(r.HumanBestScore);
            if (r.LeaderAtEnd is { } leader)
                leaders[leader] = leaders.GetValueOrDefault(leader) + 1;
            botSteps += r.BotSteps;
            wallSteps += r.BotStepsAtWall;
        }
        double hours = seconds / 3600.0;
        int boosted = reports.Sum(r => r.BoostedRuns);
        double driving = reports.Sum(r => r.DrivingSeconds);
        int humanKills = kills.GetValueOrDefault(MatchRecorder.HumanKiller);
        return new RunSummary
        {
            Boost = reports.Count > 0 ? reports[0].Boost : null,
            BoostedRuns = boosted,
            PelletsPulledPerBoostedRun = boosted > 0 ? (double)reports.Sum(r => r.PelletsPulled) / boosted : 0,
            Runs = reports.Count,
            FirstSeed = reports.Count > 0 ? reports[0].Seed : 0,
            SecondsPerRun = reports.Count > 0 ? reports[0].SimulatedSeconds : 0,
            SimulatedHours = hours,
            Kills = kills,
            KillsPerHour = kills.ToDictionary(p => p.Key, p => hours > 0 ? p.Value / hours : 0, StringComparer.Ordinal),
            HumanDeaths = deaths,
            HumanDeathsPerHour = hours > 0 ? deaths / hours : 0,
            SurvivalSeconds = Distribution.Of(lives),
            SurvivalValues = lives,
            BestScores = Distribution.Of(best.Select(b => (double)b)),
            BestScoreValues = best,
            Food = FoodOf(reports),
            LeaderAtEnd = leaders,
            LeaderShare = leaders.ToDictionary(p => p.Key, p => reports.Count > 0 ? (double)p.Value / reports.Count : 0,
                StringComparer.Ordinal),
            BotSteps = botSteps,
            BotStepsAtWall = wallSteps,
            BotWallShare = botSteps > 0 ? (double)wallSteps / botSteps : 0,
            FirstCarInViewSeconds = Distribution.Of(reports.Select(r => r.FirstCarInViewSeconds ?? r.DrivingSeconds)),
            RunsWithoutCarInView = reports.Count(r => r.FirstCarInViewSeconds is null),
            CarInViewShare = driving > 0 ? reports.Sum(r => r.CarInViewSeconds) / driving : 0,
            PelletsInView = Distribution.Of(reports.SelectMany(r => r.PelletsInView.Select(p => (double)p))),
            PlayerEventsPerHour = hours > 0 ? (humanKills + deaths) / hours : 0,
            TopFiveChangesPerMinute = driving > 0 ? reports.Sum(r => r.TopFiveChanges) / (driving / 60.0) : 0,
            HumanLeaderShare = reports.Count > 0 ? (double)leaders[MatchRecorder.HumanKiller] / reports.Count : 0,
            View = ViewSeries.Of(reports),
        };
    }

    private static FoodSeries FoodOf(IReadOnlyList<MatchReport> reports)
    {
        int samples = 0;
        double every = 0;
        foreach (var r in reports)
        {
            samples = Math.Max(samples, r.FoodOverTime.Count);
            every = r.FoodSampleSeconds;
        }
        var times = new double[samples];
        var mean = new double[samples];
        var min = new int[samples];
        var max = new int[samples];
        for (int s = 0; s < samples; s++)
        {
            long sum = 0;
            int n = 0, lo = int.MaxValue, hi = 0;
            foreach (var r in reports)
            {
                if (s >= r.FoodOverTime.Count)
                    continue;
                int f = r.FoodOverTime[s];
                sum += f;
                n++;
                lo = Math.Min(lo, f);
                hi = Math.Max(hi, f);
            }
            times[s] = s * every;
            mean[s] = n > 0 ? (double)sum / n : 0;
            min[s] = n > 0 ? lo : 0;
            max[s] = hi;
        }
        double start = samples > 0 ? mean[0] : 0;
        return new FoodSeries
        {
            SampleSeconds = every,
            Seconds = times,
            Mean = mean,
            Min = min,
            Max = max,
            LowestShareOfStart = start > 0 ? mean.Min() / start : 0,
            EndShareOfStart = start > 0 ? mean[^1] / start : 0,
        };
    }
}
