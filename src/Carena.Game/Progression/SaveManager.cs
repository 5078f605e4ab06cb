using Carena.Engine.Scene;
using Korrin.Module.Cache;

namespace Carena.Game;

/// <summary>The statistics and the player's name kept on the device, and the bot names.</summary>
/// <remarks>The bot names from the server and the saves that follow the account are in SaveManager.Online.cs.</remarks>
public sealed partial class SaveManager : Component
{
    /// <summary>The manager of the running scene.</summary>
    /// <exception cref="InvalidOperationException">The current world has no SaveManager.</exception>
    public static SaveManager Instance => InstanceOrNull ?? Fronts.Missing<SaveManager>(nameof(SaveManager));

    /// <summary>As <see cref="Instance"/>, or null in a world without one (no match scene, or its scene torn down).</summary>
    public static SaveManager? InstanceOrNull => World.CurrentOrNull?.Services.Find<SaveManager>();

    /// <summary>Lifetime of the cached bot names, in hours.</summary>
    public int hoursToSaveRandomNames = 24;

    /// <summary>How many names to ask for.</summary>
    public int nbOfNamesToFetch = 100;

    /// <summary>Key of the player's name.</summary>
    public string playerNameKey = "TQRA_PlayerName";

    /// <summary>Suffix of the best values.</summary>
    public string bestSuffix = "_best";

    /// <summary>Suffix of the totals.</summary>
    public string totalSuffix = "_total";

    /// <summary>Base key of the time played.</summary>
    public string timePlayedKey = "TQRA_TimePlayedKey";

    /// <summary>Base key of the score.</summary>
    public string scoreKey = "TQRA_ScoreKey";

    /// <summary>Base key of the best score.</summary>
    public string bestScoreKey = "TQRA_BestScoreKey";

    /// <summary>Base key of the total score.</summary>
    public string totalScoreKey = "TQRA_TotalScoreKey";

    /// <summary>Base key of the kills.</summary>
    public string killedKey = "TQRA_KilledKey";

    /// <summary>Base key of the food eaten.</summary>
    public string foodEatenKey = "TQRA_FoodEatenKey";

    /// <summary>Base key of the time in boost.</summary>
    public string timeInBoostKey = "TQRA_TimeInBoostKey";

    /// <summary>Base key of the boost count.</summary>
    public string nbOfBoostKey = "TQRA_NbOfBoostKey";

    /// <summary>The player's name as last read or set.</summary>
    public string? playerName { get; set; }

    private string? _defaultName;

    /// <summary>The name used when none is stored: the player's language's word for a player ("Player", "Joueur")
    /// unless one was set.</summary>
    public string defaultPlayerName
    {
        get => _defaultName ?? Loc.Get(DefaultNameKey);
        set => _defaultName = value;
    }

    /// <summary>The text key of the default name.</summary>
    public const string DefaultNameKey = "common.default_name";

    /// <summary>Key of the cached bot names.</summary>
    public const string RandomNamesKey = "TQRA_RANDOM_NAMES";

    /// <inheritdoc/>
    protected override void Awake()
    {
        World.Services.Set(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>The last run's statistics.</summary>
    public SessionStats GetLastStats() => Read("");

    /// <summary>The best value of each statistic.</summary>
    public SessionStats GetBestStats() => Read(bestSuffix);

    /// <summary>The total of each statistic; the best score is 0.</summary>
    public SessionStats GetTotalStats()
    {
        var total = Read(totalSuffix);
        total.bestScore = 0;
        return total;
    }

    private SessionStats Read(string suffix) => new(
        DataCache.GetFloat(timePlayedKey + suffix, 0f),
        DataCache.GetInt(scoreKey + suffix, 0),
        suffix == totalSuffix ? 0 : DataCache.GetInt(bestScoreKey + suffix, 0),
        DataCache.GetInt(totalScoreKey + suffix, 0),
        DataCache.GetInt(killedKey + suffix, 0),
        DataCache.GetInt(foodEatenKey + suffix, 0),
        DataCache.GetFloat(timeInBoostKey + suffix, 0f),
        DataCache.GetInt(nbOfBoostKey + suffix, 0));

    /// <summary>Raised when a run has ended and its statistics are stored, just before its score goes to the board.</summary>
    public event Action<SessionStats>? RunSaved;

    /// <summary>Stores a finished run: last, total and best values.</summary>
    public void SaveLastStats(SessionStats stats)
    {
        var best = GetBestStats();
        var total = GetTotalStats();
        SaveFloat(timePlayedKey, stats.timePlayed, total.timePlayed, best.timePlayed, true);
        SaveFloat(timeInBoostKey, stats.timeInBoost, total.timeInBoost, best.timeInBoost, true);
        SaveInt(scoreKey, stats.score, total.score, best.score, true);
        SaveInt(bestScoreKey, stats.bestScore, 0, best.bestScore, false);
        SaveInt(totalScoreKey, stats.totalScore, total.totalScore, best.totalScore, true);
        SaveInt(killedKey, stats.killed, total.killed, best.killed, true);
        SaveInt(foodEatenKey, stats.foodEaten, total.foodEaten, best.foodEaten, true);
        SaveInt(nbOfBoostKey, stats.nbOfBoost, total.nbOfBoost, best.nbOfBoost, true);
        PushSaves();
        RunSaved?.Invoke(stats);
        SendRunScore(stats.score);
    }

    private void SaveInt(string key, int value, int total, int best, bool withTotal)
    {
        DataCache.CacheValue(value, key);
        if (withTotal)
            DataCache.CacheValue(value + total, key + totalSuffix);
        if (value > best)
            DataCache.CacheValue(value, key + bestSuffix);
    }

    private void SaveFloat(string key, float value, float total, float best, bool withTotal)
    {
        DataCache.CacheValue(value, key);
        if (withTotal)
            DataCache.CacheValue(value + total, key + totalSuffix);
        if (value > best)
            DataCache.CacheValue(value, key + bestSuffix);
    }

    /// <summary>Writes all eight fields under base key plus suffix.</summary>
    public void saveStats(SessionStats stats, string suffix)
    {
        DataCache.CacheValue(stats.timePlayed, timePlayedKey + suffix);
        DataCache.CacheValue(stats.score, scoreKey + suffix);
        DataCache.CacheValue(stats.bestScore, bestScoreKey + suffix);
        DataCache.CacheValue(stats.totalScore, totalScoreKey + suffix);
        DataCache.CacheValue(stats.killed, killedKey + suffix);
        DataCache.CacheValue(stats.foodEaten, foodEatenKey + suffix);
        DataCache.CacheValue(stats.timeInBoost, timeInBoostKey + suffix);
        DataCache.CacheValue(stats.nbOfBoost, nbOfBoostKey + suffix);
    }

    /// <summary>The player's name.</summary>
    public string GetPlayerName()
    {
        playerName ??= DataCache.GetString(playerNameKey, defaultPlayerName) ?? defaultPlayerName;
        if (playerName.StartsWith("{\"data\"", StringComparison.Ordinal))
        {
            playerName = defaultPlayerName;
            DataCache.CacheValue(playerName, playerNameKey);
        }
        // A default name stored in one language reads as the default of the language shown now.
        return IsDefaultName(playerName) ? defaultPlayerName : playerName;
    }

    /// <summary>True for the default name of any language of the texts' table (or the one set).</summary>
    public bool IsDefaultName(string name)
    {
        if (name == defaultPlayerName)
            return true;
        if (_defaultName is not null || Korrin.Module.Language.LocalizedTranslate._instance is not { } table)
            return false;
        foreach (string code in table.Languages)
            if (name == table.Translate(DefaultNameKey, code))
                return true;
        return false;
    }

    /// <summary>Stores the text of the menu's name field as the player's name; an empty entry stores the default name.</summary>
    /// <remarks>Spaces around the name are dropped, so a name of spaces only counts as empty.</remarks>
    public void SetPlayerName()
    {
        string entered = (GameManager.Instance.uiManager?.nameInput?.Content ?? "").Trim();
        string name = entered.Length == 0 ? defaultPlayerName : entered;
        DataCache.CacheValue(name, playerNameKey);
        playerName = name;
    }

    /// <summary>Moves statistics an earlier version stored as raw numbers into the data cache: the plain values, then the
    /// totals, then the best values; a suffix already in the cache's format is left alone.</summary>
    public void TransferToLocalStorage(string suffix)
    {
        if (DataCache.Store is not { } store || !MoveStats(store, suffix) || suffix.Length != 0)
            return;
        TransferToLocalStorage(totalSuffix);
        MoveStats(store, bestSuffix);
    }

    // False when the suffix already holds cache entries (nothing is moved).
    private bool MoveStats(Carena.Engine.Services.IStoredSettings store, string suffix)
    {
        if (store.GetString(timePlayedKey + suffix, "").StartsWith("{\"data\"", StringComparison.Ordinal))
            return false;
        var record = new SessionStats(
            store.GetFloat(timePlayedKey + suffix, 0f),
            store.GetInt(scoreKey + suffix, 0),
            0,
            store.GetInt(totalScoreKey + suffix, 0),
            store.GetInt(killedKey + suffix, 0),
            store.GetInt(foodEatenKey + suffix, 0),
            store.GetFloat(timeInBoostKey + suffix, 0f),
            store.GetInt(nbOfBoostKey + suffix, 0));
        saveStats(record, suffix);
        return true;
    }
}
