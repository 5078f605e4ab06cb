using System.Collections;
using System.Globalization;
using Carena.Engine.Scene;
using Korrin.Libs.JSON;
using Korrin.Module.AnalyticsModule;
using Korrin.Module.LiveOps;

namespace Carena.Game;

/// <summary>The match's live-ops values, read once at the match's start before the room fills: the bot and food counts and the bots' speed test.</summary>
/// <remarks>
/// <para>
/// The tuning file decides the counts unless the studio sets them remotely: "bot_min" and "bot_max" (both included)
/// and "food_count" replace the tuning's values only when the remote settings hold them, and neither the server's
/// seed nor the shipped fallback file holds them. A remote pair or count out of range is reported and the tuning's
/// values are kept.
/// </para>
/// <para>
/// The A/B test "ENEMY_SPEED" has two groups; a group's configuration {"speed": f} multiplies the bots' speeds
/// (<see cref="BotVars.speedFactor"/>). The group is remembered under "ABTestGroup" and reported to analytics by
/// the kit's A/B testing. A group without a usable configuration leaves the bots' speed as tuned.
/// </para>
/// <para>
/// Offline the values are there at once and everything is applied inside the first frame; with a server the room
/// waits, frame by frame, for the answer (bounded by the kit's transfer time-out), unless a run starts first: then
/// the tuning's values are applied at once (<see cref="ApplyNow"/>).
/// </para>
/// </remarks>
public sealed class MatchLiveOps : Component
{
    /// <summary>Remote setting: fewest bots at the match's start.</summary>
    public const string BotMinKey = "bot_min";

    /// <summary>Remote setting: most bots at the match's start (included).</summary>
    public const string BotMaxKey = "bot_max";

    /// <summary>Remote setting: food items in the arena.</summary>
    public const string FoodCountKey = "food_count";

    /// <summary>The A/B test of the bots' speed.</summary>
    public const string SpeedTestKey = "ENEMY_SPEED";

    /// <summary>Groups of the bots' speed test.</summary>
    public const int SpeedTestGroups = 2;

    /// <summary>Most bots a remote setting may ask for.</summary>
    public const int MaxBots = 100;

    /// <summary>Most food items a remote setting may ask for.</summary>
    public const int MaxFood = 100_000;

    /// <summary>Smallest and largest speed factor a test group may set.</summary>
    public const float MinSpeedFactor = 0.25f, MaxSpeedFactor = 4f;

    private readonly List<Action> _whenApplied = [];
    private int _pending;
    private int _botMin, _botMax, _food;
    private JsonValue? _speedConfig;

    /// <summary>True once the values are applied to the room, the food and the bots' tuning.</summary>
    public bool Applied { get; private set; }

    /// <summary>The player's group in the bots' speed test, or null when it gave no configuration.</summary>
    public int? SpeedGroup { get; private set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        LiveOpsHandler.Init();
        if (LiveOpsHandler.Initialized)
            Read();
        else
            StartRoutine(ReadWhenInitialized());
    }

    /// <summary>Runs an action once the values are applied: at once when they are.</summary>
    public void WhenApplied(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Applied)
            action();
        else
            _whenApplied.Add(action);
    }

    /// <summary>Applies the tuning's values at once when the live-ops values are not in yet (a run starts before the
    /// server answered); values that arrive later are then left for the next start of the game.</summary>
    public void ApplyNow()
    {
        if (Applied)
            return;
        var gm = GameManager.Instance;
        _pending = -1; // answers still on their way no longer apply anything
        _botMin = gm.roomManager.minPlayers;
        _botMax = gm.roomManager.maxPlayers - 1;
        _food = gm.foodSpawner.nbOfFood;
        _speedConfig = null;
        World.Log.Warning("Live ops: a run starts before the remote settings are in; this match plays the tuning's values.");
        Apply();
    }

    // Frame by frame (not by game time): a headless start settles in frames that take no game time.
    private IEnumerator ReadWhenInitialized()
    {
        while (!LiveOpsHandler.Initialized)
            yield return null;
        Read();
    }

    private void Read()
    {
        if (Applied)
            return;
        var gm = GameManager.Instance;
        _pending = 4;
        LiveOpsHandler.GetInt(BotMinKey, gm.roomManager.minPlayers).Then(v => Got(() => _botMin = v));
        LiveOpsHandler.GetInt(BotMaxKey, gm.roomManager.maxPlayers - 1).Then(v => Got(() => _botMax = v));
        LiveOpsHandler.GetInt(FoodCountKey, gm.foodSpawner.nbOfFood).Then(v => Got(() => _food = v));
        ABTesting.GetGroupWithParameters(SpeedTestKey, SpeedTestGroups).Then(
            config => Got(() => _speedConfig = config),
            e => Got(() => World.Log.Warning("Live ops: the bots' speed test gives no configuration (" + e.Message + "); the bots keep their tuned speed.")));
    }

    private void Got(Action store)
    {
        if (_pending <= 0)
            return;
        store();
        if (--_pending == 0)
            Apply();
    }

    private void Apply()
    {
        var gm = GameManager.Instance;
        var room = gm.roomManager;
        if (_botMin < 0 || _botMax < _botMin || _botMax > MaxBots)
            World.Log.Warning($"Live ops: {BotMinKey} {_botMin} and {BotMaxKey} {_botMax} are not a range of 0 to {MaxBots} bots; the tuning's {room.minPlayers} to {room.maxPlayers - 1} are kept.");
        else
        {
            room.minPlayers = _botMin;
            room.maxPlayers = _botMax + 1;
        }
        if (_food < 0 || _food > MaxFood)
            World.Log.Warning($"Live ops: {FoodCountKey} {_food} is not a count of 0 to {MaxFood}; the tuning's {gm.foodSpawner.nbOfFood} is kept.");
        else
            gm.foodSpawner.nbOfFood = _food;
        ApplySpeed(gm);
        World.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Live ops: {room.minPlayers} to {room.maxPlayers - 1} bots, {gm.foodSpawner.nbOfFood} food, bots' speed group {(SpeedGroup?.ToString(CultureInfo.InvariantCulture) ?? "none")} (speed x{gm.botVars.speedFactor})."));
        Applied = true;
        foreach (var action in _whenApplied)
            action();
        _whenApplied.Clear();
    }

    private void ApplySpeed(GameManager gm)
    {
        if (_speedConfig is null)
            return;
        if (ABTesting.TryGetGroup(SpeedTestKey, out int group))
            SpeedGroup = group;
        if (!_speedConfig.Has("speed"))
            return;
        var speed = _speedConfig["speed"];
        float f = speed.IsNumber ? speed.AsFloat : float.NaN;
        if (!float.IsFinite(f) || f < MinSpeedFactor || f > MaxSpeedFactor)
        {
            World.Log.Warning($"Live ops: the bots' speed test sets speed {speed.Value}, not a factor of {MinSpeedFactor} to {MaxSpeedFactor}; the bots keep their tuned speed.");
            return;
        }
        gm.botVars.speedFactor *= f;
    }
}
