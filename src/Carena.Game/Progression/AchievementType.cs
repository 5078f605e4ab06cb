namespace Carena.Game;

/// <summary>What an achievement's progress is measured on.</summary>
public enum AchievementType
{
    /// <summary>The best single run.</summary>
    InGame = 0,

    /// <summary>The totals of all runs.</summary>
    Total = 1,

    /// <summary>A one-time event flag.</summary>
    Once = 2,
}
