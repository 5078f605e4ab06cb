using Carena.Engine.Scene;
using Korrin.Module.Cache;

namespace Carena.Game;

/// <summary>Unlock conditions; here the one-time event flags kept in the data cache.</summary>
public sealed class Achievement
{
    /// <summary>Prefix of the stored flag keys.</summary>
    public const string keyPrefix = "TQRA_";

    /// <summary>Flags read or set during this run of the current world.</summary>
    public static Dictionary<OneTimeAchievementKey, bool> achievementsDone => World.Current.Services.GetOrAdd<DoneFlags>();

    /// <summary>Whether the one-time event has happened.</summary>
    public static bool checkAchievementKey(OneTimeAchievementKey key)
    {
        if (achievementsDone.TryGetValue(key, out bool done))
            return done;
        done = DataCache.GetInt(keyPrefix + key, 0) != 0;
        achievementsDone[key] = done;
        return done;
    }

    /// <summary>Records the one-time event.</summary>
    public static void markAchivementKey(OneTimeAchievementKey key)
    {
        if (achievementsDone.TryGetValue(key, out bool done) && done)
            return;
        DataCache.CacheValue(1, keyPrefix + key);
        achievementsDone[key] = true;
        GameManager.Instance.shopManager.updateAllAchievements();
    }

    /// <summary>Forgets the flags read in an earlier run of the scene (the stored flags stay).</summary>
    internal static void ResetRun() => achievementsDone.Clear();

    // The flags of one world, kept among its services.
    private sealed class DoneFlags : Dictionary<OneTimeAchievementKey, bool>;
}
