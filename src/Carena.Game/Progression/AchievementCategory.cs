namespace Carena.Game;

/// <summary>The statistic an achievement counts.</summary>
public enum AchievementCategory
{
    /// <summary>No statistic (one-time achievements).</summary>
    None = 0,

    /// <summary>Cars destroyed.</summary>
    Kills = 1,

    /// <summary>Time played, in whole seconds.</summary>
    Time = 2,

    /// <summary>Score (no statistic is assigned: its progress reads 0).</summary>
    Score = 3,

    /// <summary>Time in boost, in whole seconds.</summary>
    BoostTime = 4,

    /// <summary>Pellets eaten (score gains).</summary>
    FoodEaten = 5,

    /// <summary>Boosts started.</summary>
    NbOfBoost = 6,
}
