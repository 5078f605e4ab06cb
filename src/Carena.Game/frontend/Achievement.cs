namespace Carena.Game;

/// <summary>Unlock conditions; here the one-time event flags kept in the data cache.</summary>
public sealed class Achievement
{
    /// <summary>Prefix of the stored flag keys.</summary>
    public const string keyPrefix = "TQRA_";

    /// <summary>Flags read or set during this run.</summary>
    public static readonly Dictionary<OneTimeAchievementKey, bool> achievementsDone = [];

    /// <summary>Whether the one-time event has happened.</summary>
    public static bool checkAchievementKey(OneTimeAchievementKey key) => throw new NotImplementedException();

    /// <summary>Records the one-time event.</summary>
    public static void markAchivementKey(OneTimeAchievementKey key) => throw new NotImplementedException();
}
