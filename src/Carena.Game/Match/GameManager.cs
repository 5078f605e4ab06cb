using System.Collections;
using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Rendering;
using Carena.Engine.Routines;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The match's single coordinator: state, tuning, the scene's managers and the human's car.</summary>
public sealed class GameManager : Component
{
    private GameStatus _gs = GameStatus.Splash;
    private WaitForSeconds? _cycleWait;

    /// <summary>The manager of the running scene.</summary>
    /// <exception cref="InvalidOperationException">The current world has no GameManager.</exception>
    public static GameManager Instance => InstanceOrNull ?? Fronts.Missing<GameManager>(nameof(GameManager));

    /// <summary>As <see cref="Instance"/>, or null in a world without one (no match scene, or its scene torn down).</summary>
    public static GameManager? InstanceOrNull => World.CurrentOrNull?.Services.Find<GameManager>();

    /// <summary>HUD and menus.</summary>
    public UIManager uiManager = null!;

    /// <summary>Car catalogue: car templates and the selected car.</summary>
    public ShopManager shopManager = null!;

    /// <summary>The arena's cars.</summary>
    public RoomManager roomManager = null!;

    /// <summary>Food.</summary>
    public FoodSpawner foodSpawner = null!;

    /// <summary>Active zones.</summary>
    public ZoneManager zoneManager = null!;

    /// <summary>Parent of every car object.</summary>
    public SceneObject playersHolder = null!;

    /// <summary>The player's stick.</summary>
    public Joystick joystick = null!;

    /// <summary>Car tuning.</summary>
    public PlayersVars playerVars = new();

    /// <summary>Bot tuning.</summary>
    public BotVars botVars = new();

    /// <summary>Arena tuning.</summary>
    public GameVars gameVars = new();

    /// <summary>Lifetime of a tire mark, and the delay before a detached one is destroyed, in seconds.</summary>
    public float tireTrailDuration = 2f;

    /// <summary>Half-width of the square arena.</summary>
    public float mapBounds = 150f;

    /// <summary>Time the menu camera stays on one car, in seconds.</summary>
    public float cameraCycleDelay = 2f;

    /// <summary>Car the menu camera follows.</summary>
    public SceneObject? currentCameraTarget;

    /// <summary>Parent of short-lived effects.</summary>
    public SceneObject tempObjectsHolder = null!;

    /// <summary>Effect created where a car dies.</summary>
    public Template explosionTemplate = null!;

    /// <summary>Tire-mark trail attached under a back tire.</summary>
    public Template tireTrailTemplate = null!;

    /// <summary>Effect created where two bumpers meet.</summary>
    public Template sparksTemplate = null!;

    /// <summary>The camera rig on the main camera.</summary>
    public CameraRig cameraRig = null!;

    /// <summary>The human's car while a run is on.</summary>
    public Player? player;

    /// <summary>Raised when the room registers a car.</summary>
    public event Action<Player>? CarAdded;

    /// <summary>Raised just before a killed car is removed: the killer (or null) and the victim.</summary>
    public event Action<Player?, Player>? CarKilled;

    /// <summary>The current state; setting it refreshes the canvases.</summary>
    public GameStatus gameStatus
    {
        get => _gs;
        set
        {
            _gs = value;
            uiManager.UpdateCanvases();
        }
    }

    internal void RaiseCarAdded(Player p)
    {
        // A bot that joins in a colour close to the player's takes another (its colour only: its car is the one drawn).
        if (p.isBot && shopManager is not null)
            shopManager.KeepAwayFromPlayer(p);
        CarAdded?.Invoke(p);
    }

    internal void RaiseCarKilled(Player? killer, Player victim) => CarKilled?.Invoke(killer, victim);

    /// <inheritdoc/>
    protected override void Awake() => World.Services.Set(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        World.Services.Set(this);
        uiManager.gameManager = this;
        gameStatus = GameStatus.Menu;
        SetZoom(playerVars.cameraStartZoom);
        GetComponent<SaveManager>()?.fetchRandomNames();
    }

    /// <summary>Starts a fresh run (the menu's Play button).</summary>
    public void Play() => StartGame(null);

    /// <summary>Starts a run; <paramref name="stats"/> is null for a fresh run, the kept record for a continue.</summary>
    public void StartGame(SessionStats? stats)
    {
        GetComponent<MatchLiveOps>()?.ApplyNow();
        _summaryNumber++;
        gameStatus = GameStatus.Playing;
        if (player is not null && player.obj.Alive())
            Destroy(player.obj);
        if (stats is null)
            ContinueManager.Instance.shouldShowContinue = true;
        // A fresh run uses the boosts the player owns (a continue uses none), before the car's protection starts.
        var boosts = RunBoosts.Of(World);
        boosts.StartRun(stats is null);
        player = new Player(playersHolder, false, false, false, stats);
        boosts.Equip(player);
        roomManager.addPlayer(player);
        KeepBotsOutOfPlayersLook();
        uiManager.UpdateScoreBoard();
        zoneManager.UpdateActiveZone(player.transform.Position);
        uiManager.RunStarted(stats is null);
        AnalyticsManager.InstanceOrNull?.RunStarted(shopManager?.playersCar?.name ?? "", stats is not null);
    }

    // Bots that wear the player's look (they were built before the player chose) take another look's colour, so the
    // player's car is the only one of its colour.
    private void KeepBotsOutOfPlayersLook()
    {
        if (player is null || shopManager is null)
            return;
        foreach (var p in roomManager.players.Values)
            shopManager.KeepAwayFromPlayer(p);
    }

    /// <summary>Returns to the menu, optionally starting a delayed call of itself.</summary>
    public void goBackHome(float sec, bool showInterstitial)
    {
        if (sec != 0f)
            StartRoutine(subGoBackHomeIn(sec, showInterstitial));
        ShowRankPopup();
        SetZoom(playerVars.cameraStartZoom);
        if (cameraRig is not null)
        {
            cameraRig.RemoveAllTargets();
            cameraRig.JumpToPosition(Vector2.Zero);
        }
        if (player is not null && player.obj.Alive())
        {
            roomManager.removePlayer(player);
            player = null;
        }
        gameStatus = GameStatus.Menu;
        StartCycling();
    }

    /// <summary>Seconds the end of a run shows its summary (score, kills, time, a new best) before the menu.</summary>
    public const float SummarySeconds = 2f;

    private int _summaryNumber;

    /// <summary>The run is over for good (no continue, or a continue declined or used): the end screen's summary
    /// shows for <see cref="SummarySeconds"/>, then the game goes home.</summary>
    /// <remarks>Every run ends this way; a new run started meanwhile cancels the wait.</remarks>
    public void ShowSummaryThenHome()
    {
        if (gameStatus != GameStatus.End)
            gameStatus = GameStatus.End;
        StartRoutine(SummaryThenHome(++_summaryNumber));
    }

    private IEnumerator SummaryThenHome(int number)
    {
        yield return new WaitForSeconds(SummarySeconds);
        if (number == _summaryNumber && gameStatus == GameStatus.End)
            goBackHome(0f, false);
    }

    /// <summary>Waits, then goes home again when no interstitial was asked for.</summary>
    public IEnumerator subGoBackHomeIn(float sec, bool showInterstitial)
    {
        yield return new WaitForSeconds(sec);
        if (!showInterstitial)
            goBackHome(0f, false);
    }

    /// <summary>The player ends the run from the pause panel: the car is wrecked as by a crash (its statistics are kept,
    /// and the continue offer or the first run's catalogue follows as after any crash).</summary>
    public void EndRun()
    {
        if (gameStatus != GameStatus.Playing || player is null || !player.obj.Alive())
            return;
        uiManager.RunEndedByPlayer();
        roomManager.removePlayer(player);
    }

    /// <summary>Opens the car catalogue.</summary>
    public void GoToShop()
    {
        gameStatus = GameStatus.Shop;
        shopManager.updateUnlockedBar();
        shopManager.SeeNewCars();
    }

    /// <summary>Back from the car catalogue to the menu.</summary>
    public void GoToMenu() => gameStatus = GameStatus.Menu;

    /// <summary>Offers the rating prompt with the last run's score.</summary>
    public void ShowRankPopup()
    {
        var last = GetComponent<SaveManager>()?.GetLastStats();
        RateManager.Instance.ShowRatePopup(last?.score ?? 0);
    }

    /// <summary>Starts the menu camera routine.</summary>
    public Routine StartCycling() => StartRoutine(CycleCamera());

    // Menu camera: waits for the menu, then moves to another car every cameraCycleDelay seconds.
    private IEnumerator CycleCamera()
    {
        while (_gs != GameStatus.Menu)
            yield return null;
        var names = new List<string>();
        do
        {
            names.Clear();
            names.AddRange(roomManager.players.Keys);
            if (names.Count > 0)
            {
                Player picked;
                do
                {
                    picked = roomManager.players[names[Random.Range(0, names.Count)]];
                }
                while (picked.obj == currentCameraTarget && roomManager.players.Count > 1);
                if (picked.obj != currentCameraTarget)
                    FollowCar(picked);
            }
            // The wait is read when yielded, so one object serves every cycle of the same delay.
            if (_cycleWait is null || _cycleWait.Seconds != cameraCycleDelay)
                _cycleWait = new WaitForSeconds(cameraCycleDelay);
            yield return _cycleWait;
        }
        while (_gs == GameStatus.Menu);
    }

    private void FollowCar(Player car)
    {
        currentCameraTarget = car.obj;
        var position = car.transform.Position;
        if (cameraRig is not null)
        {
            cameraRig.RemoveAllTargets();
            cameraRig.AddTarget(car.transform, 1f, 1f, 0f, Vector2.Zero);
            cameraRig.JumpToPosition(position);
        }
        zoneManager.UpdateActiveZone(position);
        CameraPicked?.Invoke(car);
    }

    /// <summary>Raised when the menu camera moves to a new car (for tools and tests).</summary>
    internal event Action<Player>? CameraPicked;

    /// <summary>Sets the main camera's zoom (its orthographic half-height).</summary>
    internal void SetZoom(float zoom)
    {
        var camera = cameraRig?.GetComponent<Camera>() ?? Camera.Main;
        if (camera is not null)
            camera.OrthographicSize = zoom;
    }
}
