namespace Carena.Game;

/// <summary>One-time events recorded as achievements.</summary>
public enum OneTimeAchievementKey
{
    /// <summary>No event.</summary>
    None = 0,

    /// <summary>The player reached first place.</summary>
    FirstPlace = 1,

    /// <summary>The first run ever has ended.</summary>
    FirstGame = 2,
}
