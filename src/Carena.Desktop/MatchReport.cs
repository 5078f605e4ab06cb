using System.Text.Json;

namespace Carena.Desktop;

/// <summary>What a headless run of the match did: its pace, its cars, its food, its kills and the state it ended in.</summary>
public sealed class MatchReport
{
    /// <summary>The seed of the run's random numbers.</summary>
    public int Seed { get; init; }

    /// <summary>Physics steps run.</summary>
    public int Steps { get; init; }

    /// <summary>Game seconds simulated.</summary>
    public double SimulatedSeconds { get; init; }

    /// <summary>Wall-clock seconds the run took.</summary>
    public double WallSeconds { get; init; }

    /// <summary>Simulated seconds per wall-clock second.</summary>
    public double Speedup { get; init; }

    /// <summary>Fewest cars in the room at any step (bots and the player's car).</summary>
    public int CarsMin { get; init; }

    /// <summary>Most cars in the room at any step.</summary>
    public int CarsMax { get; init; }

    /// <summary>Cars in the room at the end.</summary>
    public int CarsEnd { get; init; }

    /// <summary>Food items placed in the zones at the end.</summary>
    public int FoodPlaced { get; init; }

    /// <summary>Food items waiting in the pool at the end.</summary>
    public int FoodPooled { get; init; }

    /// <summary>Kills by the killer's level: Passive, Easy, Medium, Human, and None for a killer no longer in the room.</summary>
    public Dictionary<string, int> Kills { get; init; } = [];

    /// <summary>Times the player's car died.</summary>
    public int HumanDeaths { get; init; }

    /// <summary>Highest score any car reached.</summary>
    public int MaxScore { get; init; }

    /// <summary>The game status at the end.</summary>
    public string FinalState { get; init; } = "";

    /// <summary>Every bot name worn during the run, in order of first use.</summary>
    public IReadOnlyList<string> BotNames { get; init; } = [];

    /// <summary>Game seconds each of the player's cars lived, in order, for the cars that died (a car alive at the end is left out).</summary>
    public IReadOnlyList<double> HumanLives { get; init; } = [];

    /// <summary>The highest score the player's car reached in the run.</summary>
    public int HumanBestScore { get; init; }

    /// <summary>Game seconds between two entries of <see cref="FoodOverTime"/>.</summary>
    public double FoodSampleSeconds { get; init; }

    /// <summary>Food items on the field at 0 s, then every <see cref="FoodSampleSeconds"/>.</summary>
    public IReadOnlyList<int> FoodOverTime { get; init; } = [];

    /// <summary>The level of the scoreboard's leader at the end (Passive, Easy, Medium or Human), or null for an empty room.</summary>
    public string? LeaderAtEnd { get; init; }

    /// <summary>Bot steps counted: every bot in the room at every step.</summary>
    public long BotSteps { get; init; }

    /// <summary>Of those, the steps a bot spent pressed against a wall (at the edge of the arena).</summary>
    public long BotStepsAtWall { get; init; }

    /// <summary>The catalogue's cars unlocked at the end of the run, in catalogue order.</summary>
    public IReadOnlyList<string> UnlockedCars { get; init; } = [];

    /// <summary>The achievement cars whose achievement is met at the end of the run: "car: what it took".</summary>
    public IReadOnlyList<string> AchievementsMet { get; init; } = [];

    /// <summary>The boost every fresh run of the player started with (--boost: "Shield" or "Magnet"), or null.</summary>
    public string? Boost { get; init; }

    /// <summary>The player's fresh runs that started with a boost.</summary>
    public int BoostedRuns { get; init; }

    /// <summary>Pellets the Magnet pulled towards the player's car.</summary>
    public int PelletsPulled { get; init; }

    /// <summary>Game seconds the player drove (the game playing and the player's car in the room).</summary>
    public double DrivingSeconds { get; init; }

    /// <summary>Game seconds from the player's first drive to the first moment another car was inside the camera's
    /// visible rectangle, or null when none came in view.</summary>
    public double? FirstCarInViewSeconds { get; init; }

    /// <summary>Game seconds of driving with at least one other car in view.</summary>
    public double CarInViewSeconds { get; init; }

    /// <summary>Pellets inside the camera's visible rectangle, once a second of driving.</summary>
    public IReadOnlyList<int> PelletsInView { get; init; } = [];

    /// <summary>Mean count of other cars in view over each <see cref="FoodSampleSeconds"/> of the run (the window
    /// ending at the matching entry of <see cref="FoodOverTime"/> after the first), null where the player did not drive.</summary>
    public IReadOnlyList<double?> CarsInViewOverTime { get; init; } = [];

    /// <summary>Mean pellets in view over the same windows as <see cref="CarsInViewOverTime"/>.</summary>
    public IReadOnlyList<double?> PelletsInViewOverTime { get; init; } = [];

    /// <summary>Refreshes of the scoreboard (while driving) whose top five names or order differed from the previous one.</summary>
    public int TopFiveChanges { get; init; }

    /// <summary>The longest stretch of driving in which the player's car ate nothing while pellets were in view (see README).</summary>
    public double LongestStretchWithoutEatingSeconds { get; init; }

    /// <summary>The report as indented JSON.</summary>
    /// <summary>Each run whose score went to the board: its score and, when it came before the end, the server's verdict on its record.</summary>
    public IReadOnlyList<RankedRun> RankedRuns { get; set; } = [];

    public string ToJson() => JsonSerializer.Serialize(this, ReportJsonContext.Default.MatchReport);

    /// <summary>Writes the report to a file.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public void Write(string path) => File.WriteAllText(path, ToJson() + "\n");
}

/// <summary>One run's score as sent to the board, and the server's verdict on its record.</summary>
public sealed class RankedRun
{
    /// <summary>The run's number in the session, from 1.</summary>
    public int Run { get; init; }

    /// <summary>The score sent.</summary>
    public int Score { get; init; }

    /// <summary>The record's number on the server, or null when the score went without one.</summary>
    public long? RecordId { get; init; }

    /// <summary>The server's verdict: "verified", "refused", "unknown_build", "pending" (still waiting at the end), or
    /// null when the server took the score without a record or cannot be asked.</summary>
    public string? Verdict { get; set; }

    /// <summary>The score the server's replay gave, or null.</summary>
    public long? ReplayedScore { get; set; }
}
