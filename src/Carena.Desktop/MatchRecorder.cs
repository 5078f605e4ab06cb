using Carena.Game;

namespace Carena.Desktop;

/// <summary>Watches a running match for its report: car counts every step, scores, kills by level and the bots' names.</summary>
/// <remarks>Subscribe it before the first frame so that the bots the room starts with are seen; sampling allocates nothing.</remarks>
public sealed class MatchRecorder
{
    /// <summary>The key of kills whose killer had left the room.</summary>
    public const string NoKiller = "None";

    /// <summary>The key of kills by the player's car.</summary>
    public const string HumanKiller = "Human";

    private readonly GameManager _game;
    private readonly Dictionary<string, int> _kills = new(StringComparer.Ordinal)
    {
        [nameof(BotLevel.Passive)] = 0,
        [nameof(BotLevel.Easy)] = 0,
        [nameof(BotLevel.Medium)] = 0,
        [HumanKiller] = 0,
        [NoKiller] = 0,
    };
    private readonly List<string> _botNames = [];
    private readonly HashSet<string> _seenNames = new(StringComparer.Ordinal);
    private int _carsMin = int.MaxValue;
    private int _carsMax;
    private int _maxScore;
    private int _humanDeaths;
    private int _samples;

    /// <summary>Starts watching a match.</summary>
    public MatchRecorder(GameManager game)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        game.CarAdded += OnCarAdded;
        game.CarKilled += OnCarKilled;
    }

    /// <summary>Samples the room once (call after every physics step).</summary>
    public void Sample()
    {
        var room = _game.roomManager;
        if (room is null)
            return;
        int cars = room.players.Count;
        _samples++;
        if (cars < _carsMin)
            _carsMin = cars;
        if (cars > _carsMax)
            _carsMax = cars;
        foreach (var p in room.players.Values)
            if (p.score > _maxScore)
                _maxScore = p.score;
    }

    /// <summary>The report of what was seen, with the run's pace.</summary>
    public MatchReport Report(int steps, double simulatedSeconds, double wallSeconds)
    {
        int placed = 0;
        var spawner = _game.foodSpawner;
        if (spawner is not null)
            foreach (var list in spawner.active)
                placed += list?.Count ?? 0;
        return new MatchReport
        {
            Steps = steps,
            SimulatedSeconds = simulatedSeconds,
            WallSeconds = wallSeconds,
            Speedup = wallSeconds > 0 ? simulatedSeconds / wallSeconds : 0,
            CarsMin = _samples == 0 ? 0 : _carsMin,
            CarsMax = _carsMax,
            CarsEnd = _game.roomManager?.players.Count ?? 0,
            FoodPlaced = placed,
            FoodPooled = spawner?.inactive.Count ?? 0,
            Kills = new Dictionary<string, int>(_kills, StringComparer.Ordinal),
            HumanDeaths = _humanDeaths,
            MaxScore = _maxScore,
            FinalState = _game.gameStatus.ToString(),
            BotNames = [.. _botNames],
        };
    }

    private void OnCarAdded(Player p)
    {
        if (p.isBot && _seenNames.Add(p.name))
            _botNames.Add(p.name);
    }

    private void OnCarKilled(Player? killer, Player victim)
    {
        if (victim.score > _maxScore)
            _maxScore = victim.score;
        if (!victim.isBot)
            _humanDeaths++;
        string key = killer is null ? NoKiller
            : !killer.isBot ? HumanKiller
            : killer.botManager?.level.ToString() ?? NoKiller;
        _kills[key] = _kills.TryGetValue(key, out int n) ? n + 1 : 1;
    }
}
