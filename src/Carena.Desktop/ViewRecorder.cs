using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Game;

namespace Carena.Desktop;

/// <summary>Watches what the player sees while driving: other cars and pellets inside the camera's visible rectangle,
/// and how the scoreboard's top five moves.</summary>
/// <remarks>
/// Only steps the player drives count (the game playing and the player's car in the room): the menu's camera tours
/// the bots and would show cars no player is looking for. Sampling allocates nothing after the first step.
/// </remarks>
internal sealed class ViewRecorder(GameManager game)
{
    /// <summary>How many names of the scoreboard's top are compared from one refresh to the next.</summary>
    public const int TopCount = 5;

    private readonly List<int> _pelletSamples = [];
    private readonly List<double?> _carsSeries = [];
    private readonly List<double?> _pelletsSeries = [];
    private readonly string?[] _top = new string?[TopCount];
    private readonly string?[] _previousTop = new string?[TopCount];
    private readonly List<Player> _ranking = [];
    private bool _hasPreviousTop;
    private double _driveStart = double.NaN;
    private double _firstCarInView = double.NaN;
    private double _driving;
    private double _carInView;
    private double _nextPelletSample;
    private double _nextTopSample;
    private int _topChanges;
    private double _windowCars, _windowPellets;
    private Player? _car;
    private int _lastScore;
    private double _hungry;
    private double _longestHungry;
    private bool _pelletsSeen;
    private int _windowSamples;

    /// <summary>Game seconds from the player's first drive to the first step another car was in view (NaN before).</summary>
    public double FirstCarInViewSeconds => _firstCarInView;

    /// <summary>Game seconds the player drove.</summary>
    public double DrivingSeconds => _driving;

    /// <summary>Game seconds the player drove with at least one other car in view.</summary>
    public double CarInViewSeconds => _carInView;

    /// <summary>Pellets in view, once a second of driving.</summary>
    public IReadOnlyList<int> PelletSamples => _pelletSamples;

    /// <summary>Times the names or order of the top five differed from the previous refresh.</summary>
    public int TopFiveChanges => _topChanges;

    /// <summary>The longest stretch of driving, in game seconds, in which the player's car ate nothing while pellets
    /// were in view (every once-a-second count of it saw at least one); a new life or a second without pellets in
    /// view starts a new stretch.</summary>
    public double LongestHungrySeconds => _longestHungry;

    /// <summary>Mean other cars in view over each window of the series (null for a window without driving).</summary>
    public IReadOnlyList<double?> CarsSeries => _carsSeries;

    /// <summary>Mean pellets in view over each window of the series (null for a window without driving).</summary>
    public IReadOnlyList<double?> PelletsSeries => _pelletsSeries;

    /// <summary>Samples one physics step of <paramref name="step"/> game seconds ending at <paramref name="now"/>.</summary>
    public void Sample(double now, double step)
    {
        var me = game.player;
        var room = game.roomManager;
        bool driving = game.gameStatus == GameStatus.Playing && me is not null && me.obj is not null &&
                       !me.obj.IsDestroyed && room is not null;
        if (!driving)
        {
            _hasPreviousTop = false; // a new life's board starts afresh
            _car = null;
            return;
        }
        if (!ReferenceEquals(me, _car))
        {
            _car = me;
            _lastScore = me!.score;
            _hungry = 0;
        }
        if (double.IsNaN(_driveStart))
        {
            _driveStart = now;
            _nextPelletSample = 0;
            _nextTopSample = room!.scoreboardRefreshDelay;
        }
        double drive = _driving; // driving time at the start of this step
        _driving += step;
        var view = View();
        int cars = CarsInView(room!, me!, view);
        if (cars > 0)
        {
            _carInView += step;
            if (double.IsNaN(_firstCarInView))
                _firstCarInView = now - _driveStart;
        }
        // Pellets and the cars' count once a second of driving (1e-9 absorbs the steps' rounding).
        if (drive + 1e-9 >= _nextPelletSample)
        {
            _nextPelletSample += 1.0;
            int pellets = PelletsInView(view);
            _pelletSamples.Add(pellets);
            _pelletsSeen = pellets > 0;
            if (!_pelletsSeen)
                _hungry = 0;
            _windowCars += cars;
            _windowPellets += pellets;
            _windowSamples++;
        }
        // Score only comes from food (killing gives none by itself), so a higher score is a pellet eaten.
        if (me!.score > _lastScore)
            _hungry = 0;
        else if (_pelletsSeen)
            _longestHungry = Math.Max(_longestHungry, _hungry += step);
        _lastScore = me.score;
        if (_driving + 1e-9 >= _nextTopSample)
        {
            _nextTopSample += Math.Max(room!.scoreboardRefreshDelay, 0.02);
            SampleTop(room!);
        }
    }

    /// <summary>Closes the series' window that ends now (call at every multiple of the window's length of run time).</summary>
    public void CloseWindow()
    {
        _carsSeries.Add(_windowSamples > 0 ? _windowCars / _windowSamples : null);
        _pelletsSeries.Add(_windowSamples > 0 ? _windowPellets / _windowSamples : null);
        _windowCars = _windowPellets = 0;
        _windowSamples = 0;
    }

    // The camera's visible rectangle: the match camera's, at the size of the screen (1280 x 720 without a window).
    private Bounds2D? View() => (game.cameraRig?.GetComponent<Camera>() ?? Camera.Main)?.ViewBounds;

    private static int CarsInView(RoomManager room, Player me, Bounds2D? view)
    {
        if (view is not { } v)
            return 0;
        int n = 0;
        foreach (var other in room.players.Values)
        {
            if (other == me || other.obj is null || other.obj.IsDestroyed || other.transform is null)
                continue;
            var p = other.transform.Position;
            if (v.Contains(new Vector2(p.X, p.Y)))
                n++;
        }
        return n;
    }

    private int PelletsInView(Bounds2D? view)
    {
        if (view is not { } v || game.foodSpawner is not { } spawner)
            return 0;
        int n = 0;
        foreach (var list in spawner.active)
        {
            if (list is null)
                continue;
            foreach (var food in list)
            {
                // A pellet of a hidden zone is not drawn (nor can it be eaten): the player does not see it.
                if (food is null || food.IsDestroyed || !food.SceneObject.ActiveInHierarchy)
                    continue;
                var p = food.Transform.Position;
                if (v.Contains(new Vector2(p.X, p.Y)))
                    n++;
            }
        }
        return n;
    }

    // The scoreboard's order: the higher score first, equal scores in character-code order of the names.
    private void SampleTop(RoomManager room)
    {
        _ranking.Clear();
        foreach (var p in room.players.Values)
            _ranking.Add(p);
        _ranking.Sort(RankOrder.Instance);
        bool changed = false;
        for (int i = 0; i < TopCount; i++)
        {
            _top[i] = i < _ranking.Count ? _ranking[i].name : null;
            if (!string.Equals(_top[i], _previousTop[i], StringComparison.Ordinal))
                changed = true;
        }
        if (_hasPreviousTop && changed)
            _topChanges++;
        Array.Copy(_top, _previousTop, TopCount);
        _hasPreviousTop = true;
        _ranking.Clear();
    }

    private sealed class RankOrder : IComparer<Player>
    {
        public static readonly RankOrder Instance = new();

        public int Compare(Player? x, Player? y)
        {
            if (ReferenceEquals(x, y))
                return 0;
            if (x is null || y is null)
                return x is null ? 1 : -1;
            int byScore = y.score.CompareTo(x.score);
            return byScore != 0 ? byScore : string.CompareOrdinal(x.name, y.name);
        }
    }
}
