using System.Collections;
using Carena.Engine.Input;
using Carena.Engine.Rendering;
using Carena.Engine.Routines;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The match's single coordinator: state, tuning, the scene's managers and the human's car.</summary>
public sealed class GameManager : Component
{
    private GameStatus _gs = GameStatus.Splash;

    /// <summary>The manager of the running scene.</summary>
    public static GameManager Instance { get; private set; } = null!;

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

    internal void RaiseCarAdded(Player p) => CarAdded?.Invoke(p);

    internal void RaiseCarKilled(Player? killer, Player victim) => CarKilled?.Invoke(killer, victim);

    /// <inheritdoc/>
    protected override void Awake() => Instance = this;

    /// <inheritdoc/>
    protected override void Start() => throw new NotImplementedException();

    /// <summary>Starts a fresh run (the menu's Play button).</summary>
    public void Play() => StartGame(null);

    /// <summary>Starts a run; <paramref name="stats"/> is null for a fresh run, the kept record for a continue.</summary>
    public void StartGame(SessionStats? stats) => throw new NotImplementedException();

    /// <summary>Returns to the menu, optionally starting a delayed call of itself.</summary>
    public void goBackHome(float sec, bool showInterstitial) => throw new NotImplementedException();

    /// <summary>Waits, then goes home again when no interstitial was asked for.</summary>
    public IEnumerator subGoBackHomeIn(float sec, bool showInterstitial)
    {
        yield return new WaitForSeconds(sec);
        if (!showInterstitial)
            goBackHome(0f, false);
    }

    /// <summary>Opens the car catalogue.</summary>
    public void GoToShop() => throw new NotImplementedException();

    /// <summary>Back from the car catalogue to the menu.</summary>
    public void GoToMenu() => throw new NotImplementedException();

    /// <summary>Offers the rating prompt with the last run's score.</summary>
    public void ShowRankPopup() => throw new NotImplementedException();

    /// <summary>Starts the menu camera routine.</summary>
    public Routine StartCycling() => throw new NotImplementedException();
}
