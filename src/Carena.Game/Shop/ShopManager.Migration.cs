using Carena.Engine.Services;
using Korrin.Module.Cache;

namespace Carena.Game;

public sealed partial class ShopManager
{
    /// <summary>The data cache key marking that the one-time migration has run.</summary>
    public const string migrationKey = "mldiwxuhrfqsdgfliudlfbcqksufkeqsofi";

    private const string CacheEntryStart = "{\"data\"";

    /// <summary>Moves the values an earlier version kept as raw stored settings into the data cache, once per installation.</summary>
    /// <remarks>The marker is written before anything else, so an interrupted migration is not run again.</remarks>
    public void TransferDataToLocalStorage()
    {
        if (DataCache.GetInt(migrationKey, 0) != 0)
            return;
        DataCache.CacheValue(1, migrationKey);
        var store = DataCache.Store;
        if (store is null)
            return;
        string first = shopCars.Count > 0 ? shopCars[0].name : "";
        MoveString(store, selectedKey, first);
        foreach (var car in shopCars)
        {
            MoveInt(store, ShopCar.unlockKey + car.name, 0);
            MoveInt(store, ShopCar.remainingRewardedKey + car.name, car.rewardedCount);
            MoveInt(store, ShopCar.shouldAnimateUnlockKey + car.name, 0);
        }
        var save = SaveManager.Instance;
        save.TransferToLocalStorage("");
        MoveString(store, save.playerNameKey, save.defaultPlayerName);
        save.GetPlayerName();
    }

    // A raw text (the default when absent) becomes a cached text, unless it is a cache entry already.
    internal static void MoveString(IStoredSettings store, string key, string defaultValue)
    {
        string raw = store.GetString(key, defaultValue);
        if (!raw.StartsWith(CacheEntryStart, StringComparison.Ordinal))
            DataCache.CacheValue(raw, key);
    }

    // A key without text (absent, or a raw number) becomes a cached int of its raw value; a cache entry stays.
    internal static void MoveInt(IStoredSettings store, string key, int defaultValue)
    {
        if (store.GetString(key, "").Length == 0)
            DataCache.CacheValue(store.GetInt(key, defaultValue), key);
    }
}
