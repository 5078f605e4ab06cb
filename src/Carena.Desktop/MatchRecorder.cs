using Carena.Game;

namespace Carena.Desktop;

/// <summary>Watches a running match for its report: car counts, scores, kills by level, the player's lives, food on the field and bots at the walls.</summary>
/// <remarks>Subscribe it before the first frame so that the bots the room starts with are seen; sampling allocates nothing.</remarks>
public sealed class MatchRecorder
{
    /// <summary>The key of kills whose killer had left the room.</summary>
    public const string NoKiller = "None";

    /// <summary>The key of kills by the player's car.</summary>
    public const string HumanKiller = "Human";

    /// <summary>Seconds of game time between two counts of the food on the field.</summary>
    public const double FoodSampleSeconds = 10.0;

    private readonly GameManager _game;
    private readonly ViewRecorder _view;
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
    private readonly List<double> _lives = [];
    private readonly List<int> _food = [];
    private int _carsMin = int.MaxValue;
    private int _carsMax;
    private int _maxScore;
    private int _humanDeaths;
    private int _humanBest;
    private int _samples;
    private double _lifeStart = double.NaN;
    private double _nextFoodSample;
    private long _botSteps;
    private long _botWallSteps;

    /// <summary>Starts watching a match.</summary>
    public MatchRecorder(GameManager game)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _view = new ViewRecorder(game);
        game.CarAdded += OnCarAdded;
        game.CarKilled += OnCarKilled;
    }

    private double Now => _game.World.Time.TimeAsDouble;

    /// <summary>Starts the list of names bots wore again from the bots in the room now.</summary>
    /// <remarks>For the start of a run whose bots were renamed before its first step (nothing has died yet).</remarks>
    public void TakeBotNamesFromRoom()
    {
        _botNames.Clear();
        _seenNames.Clear();
        if (_game.roomManager is not { } room)
            return;
        foreach (var p in room.players.Values)
            if (p.isBot && _seenNames.Add(p.name))
                _botNames.Add(p.name);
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
        float bounds = _game.mapBounds;
        foreach (var p in room.players.Values)
        {
            if (p.score > _maxScore)
                _maxScore = p.score;
            if (!p.isBot || p.transform is null)
                continue;
            _botSteps++;
            var at = p.transform.Position;
            if (MathF.Abs(at.X) >= bounds || MathF.Abs(at.Y) >= bounds)
                _botWallSteps++;
        }
        // Food is counted at 0 s, 10 s, 20 s ... of the run (1e-9 absorbs the steps' rounding).
        // The step's nominal length (0.02 s), not its nearest float, so that seconds add up to round figures.
        _view.Sample(Now, (double)(decimal)_game.World.Time.FixedDeltaTime);
        if (Now + 1e-9 >= _nextFoodSample)
        {
            if (_food.Count > 0)
                _view.CloseWindow();
            _food.Add(FoodOnField());
            _nextFoodSample += FoodSampleSeconds;
        }
    }

    /// <summary>The report of what was seen, with the run's pace.</summary>
    public MatchReport Report(int seed, int steps, double simulatedSeconds, double wallSeconds)
    {
        int best = _humanBest;
        if (_game.player is { } alive && alive.score > best)
            best = alive.score;
        return new MatchReport
        {
            Seed = seed,
            Steps = steps,
            SimulatedSeconds = simulatedSeconds,
            WallSeconds = wallSeconds,
            Speedup = wallSeconds > 0 ? simulatedSeconds / wallSeconds : 0,
            CarsMin = _samples == 0 ? 0 : _carsMin,
            CarsMax = _carsMax,
            CarsEnd = _game.roomManager?.players.Count ?? 0,
            FoodPlaced = FoodOnField(),
            FoodPooled = _game.foodSpawner?.inactive.Count ?? 0,
            Kills = new Dictionary<string, int>(_kills, StringComparer.Ordinal),
            HumanDeaths = _humanDeaths,
            MaxScore = _maxScore,
            FinalState = _game.gameStatus.ToString(),
            BotNames = [.. _botNames],
            HumanLives = [.. _lives],
            HumanBestScore = best,
            FoodSampleSeconds = FoodSampleSeconds,
            FoodOverTime = [.. _food],
            LeaderAtEnd = Leader(),
            BotSteps = _botSteps,
            BotStepsAtWall = _botWallSteps,
            UnlockedCars = UnlockedCars(),
            AchievementsMet = AchievementsMet(),
            Boost = RunBoosts.Of(_game.World).Forced?.ToString(),
            BoostedRuns = RunBoosts.Of(_game.World).RunsWith.Values.Sum(),
            PelletsPulled = RunBoosts.Of(_game.World).PelletsPulled,
            DrivingSeconds = _view.DrivingSeconds,
            FirstCarInViewSeconds = double.IsNaN(_view.FirstCarInViewSeconds) ? null : _view.FirstCarInViewSeconds,
            CarInViewSeconds = _view.CarInViewSeconds,
            PelletsInView = [.. _view.PelletSamples],
            CarsInViewOverTime = [.. _view.CarsSeries],
            PelletsInViewOverTime = [.. _view.PelletsSeries],
            TopFiveChanges = _view.TopFiveChanges,
            LongestStretchWithoutEatingSeconds = _view.LongestHungrySeconds,
        };
    }

    private List<string> UnlockedCars()
    {
        var names = new List<string>();
        if (_game.shopManager is { } shop)
            foreach (var car in shop.shopCars)
                if (car.isUnlocked())
                    names.Add(car.name);
        return names;
    }

    private List<string> AchievementsMet()
    {
        var met = new List<string>();
        if (_game.shopManager is { } shop)
            foreach (var car in shop.shopCars)
                if (car.achievement is { } a && a.IsMet(a.getProgress()))
                    met.Add(car.name + ": " + a.Describe());
        return met;
    }

    private int FoodOnField()
    {
        int placed = 0;
        var spawner = _game.foodSpawner;
        if (spawner is not null)
            foreach (var list in spawner.active)
                placed += list?.Count ?? 0;
        return placed;
    }

    // The scoreboard's leader: the highest score, equal scores in character-code order of the names.
    private string? Leader()
    {
        Player? top = null;
        if (_game.roomManager is { } room)
            foreach (var p in room.players.Values)
                if (top is null || p.score > top.score ||
                    (p.score == top.score && string.CompareOrdinal(p.name, top.name) < 0))
                    top = p;
        return top is null ? null : KillerKey(top);
    }

    private static string KillerKey(Player p) =>
        !p.isBot ? HumanKiller : p.botManager?.level.ToString() ?? NoKiller;

    private void OnCarAdded(Player p)
    {
        if (!p.isBot)
            _lifeStart = Now;
        else if (_seenNames.Add(p.name))
            _botNames.Add(p.name);
    }

    private void OnCarKilled(Player? killer, Player victim)
    {
        if (victim.score > _maxScore)
            _maxScore = victim.score;
        if (!victim.isBot)
        {
            _humanDeaths++;
            if (victim.score > _humanBest)
                _humanBest = victim.score;
            if (!double.IsNaN(_lifeStart))
                _lives.Add(Now - _lifeStart);
            _lifeStart = double.NaN;
        }
        string key = killer is null ? NoKiller : KillerKey(killer);
        _kills[key] = _kills.TryGetValue(key, out int n) ? n + 1 : 1;
    }
}
