using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The statistics and the player's name kept on the device, and the bot names.</summary>
public sealed class SaveManager : Component
{
    /// <summary>The manager of the running scene.</summary>
    public static SaveManager? Instance { get; private set; }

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

    /// <summary>The name used when none is stored.</summary>
    public string defaultPlayerName { get; set; } = "Player";

    /// <inheritdoc/>
    protected override void Awake() => Instance = this;

    /// <summary>The last run's statistics.</summary>
    public SessionStats GetLastStats() => throw new NotImplementedException();

    /// <summary>The best value of each statistic.</summary>
    public SessionStats GetBestStats() => throw new NotImplementedException();

    /// <summary>The total of each statistic; the best score is 0.</summary>
    public SessionStats GetTotalStats() => throw new NotImplementedException();

    /// <summary>Stores a finished run: last, total and best values.</summary>
    public void SaveLastStats(SessionStats stats) => throw new NotImplementedException();

    /// <summary>Writes all eight fields under base key plus suffix.</summary>
    public void saveStats(SessionStats stats, string suffix) => throw new NotImplementedException();

    /// <summary>The player's name.</summary>
    public string GetPlayerName() => throw new NotImplementedException();

    /// <summary>Fills the bot names from the cache.</summary>
    public void fetchRandomNames() => throw new NotImplementedException();
}
