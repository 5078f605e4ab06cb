using Carena.Engine.Scene;
using Korrin.Module.Cache;

namespace Carena.Game;

/// <summary>The unlock condition of an achievement car: a statistic and a target amount, or a one-time event flag.</summary>
/// <remarks>
/// Progress is never stored: it is read again from the local statistics (the best run for <see cref="AchievementType.InGame"/>,
/// the totals for <see cref="AchievementType.Total"/>) or from the event's stored flag for <see cref="AchievementType.Once"/>.
/// The one-time flags themselves live in the data cache under "TQRA_" and the event's name.
/// </remarks>
public sealed class Achievement
{
    /// <summary>Prefix of the stored flag keys.</summary>
    public const string keyPrefix = "TQRA_";

    /// <summary>Target value; at least 1.</summary>
    public int amount = 1;

    /// <summary>Which statistic counts; <see cref="AchievementCategory.None"/> for one-time achievements.</summary>
    public AchievementCategory category;

    /// <summary>What the progress is measured on.</summary>
    public AchievementType type;

    /// <summary>The event flag of a one-time achievement.</summary>
    public OneTimeAchievementKey oneTimeAchievementKey;

    /// <summary>The car this achievement unlocks, set by the car when the catalogue starts.</summary>
    public ShopCar? shopCar;

    /// <summary>Flags read or set during this run of the current world.</summary>
    public static Dictionary<OneTimeAchievementKey, bool> achievementsDone => World.Current.Services.GetOrAdd<DoneFlags>();

    /// <summary>Applies the authoring rules: an amount of 0 or less becomes 1, a one-time achievement counts no statistic.</summary>
    public Achievement Validate()
    {
        if (amount <= 0)
            amount = 1;
        if (type == AchievementType.Once)
            category = AchievementCategory.None;
        return this;
    }

    /// <summary>Sets the car this achievement unlocks.</summary>
    public void SetShopCar(ShopCar sc) => shopCar = sc;

    /// <summary>The progress: 0 or 1 for a one-time flag, else the counted statistic of the best run or of the totals.</summary>
    public int getProgress()
    {
        if (type == AchievementType.Once)
            return DataCache.GetInt(keyPrefix + oneTimeAchievementKey, 0) != 0 ? 1 : 0;
        var save = SaveManager.Instance;
        var stats = type == AchievementType.InGame ? save.GetBestStats() : save.GetTotalStats();
        return category switch
        {
            AchievementCategory.Kills => stats.killed,
            AchievementCategory.Time => UIManager.WholeSeconds(stats.timePlayed),
            AchievementCategory.BoostTime => UIManager.WholeSeconds(stats.timeInBoost),
            AchievementCategory.FoodEaten => stats.foodEaten,
            AchievementCategory.NbOfBoost => stats.nbOfBoost,
            // No statistic is assigned to the score category: it never completes.
            _ => 0,
        };
    }

    /// <summary>Progress over the amount, clamped to 0..1; -1 reads the progress first.</summary>
    public float getPercentageOfProgression(int progress = -1)
    {
        if (progress == -1)
            progress = getProgress();
        return Math.Clamp(progress / (float)Math.Max(1, amount), 0f, 1f);
    }

    /// <summary>True when the achievement is met by a progress value.</summary>
    public bool IsMet(int progress) => type == AchievementType.Once ? progress > 0 : progress >= amount;

    /// <summary>Unlocks the car (without selecting it) when the achievement is met, else refreshes its tile.</summary>
    public void checkUnlock()
    {
        if (shopCar is not { } car)
            return;
        if (!IsMet(getProgress()))
        {
            car.shopManager?.UpdateShopCarUI(car);
            return;
        }
        car.Unlock(true, false);
        GameManager.Instance.uiManager?.scrollToShopCar(car);
    }

    /// <summary>What the player must do, in English words ("Knock out 3 cars in one run"), as reports write it.</summary>
    public string Describe()
    {
        var (key, value) = DescriptionKey();
        return key.Length == 0 ? "" : Loc.EnglishFormat(key, value);
    }

    /// <summary>What the player must do as a text key and the value for its "{0}" (the screens show it translated).</summary>
    public (string Key, string Value) DescriptionKey()
    {
        var a = this;
        if (a.type == AchievementType.Once)
            return (a.oneTimeAchievementKey == OneTimeAchievementKey.FirstPlace ? "ach.first_place" : "ach.first_game", "");
        string span = a.type == AchievementType.InGame ? ".run" : ".total";
        string amount = a.amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string time = UIManager.timeFormat(a.amount);
        return a.category switch
        {
            AchievementCategory.Kills => ("ach.kills" + span, amount),
            AchievementCategory.Time => ("ach.time" + span, time),
            AchievementCategory.BoostTime => ("ach.boost_time" + span, time),
            AchievementCategory.FoodEaten => ("ach.food" + span, amount),
            AchievementCategory.NbOfBoost => ("ach.boosts" + span, amount),
            AchievementCategory.Score => ("ach.score" + span, amount),
            _ => ("", ""),
        };
    }

    /// <summary>Whether the one-time event has happened.</summary>
    public static bool checkAchievementKey(OneTimeAchievementKey key)
    {
        if (achievementsDone.TryGetValue(key, out bool done))
            return done;
        done = DataCache.GetInt(keyPrefix + key, 0) != 0;
        achievementsDone[key] = done;
        return done;
    }

    /// <summary>Records the one-time event and checks the achievement cars at once.</summary>
    public static void markAchivementKey(OneTimeAchievementKey key)
    {
        if (achievementsDone.TryGetValue(key, out bool done) && done)
            return;
        DataCache.CacheValue(1, keyPrefix + key);
        achievementsDone[key] = true;
        GameManager.Instance.shopManager?.updateAllAchievements();
    }

    /// <summary>Forgets the flags read in an earlier run of the scene (the stored flags stay).</summary>
    internal static void ResetRun() => achievementsDone.Clear();

    // The flags of one world, kept among its services.
    private sealed class DoneFlags : Dictionary<OneTimeAchievementKey, bool>;
}
