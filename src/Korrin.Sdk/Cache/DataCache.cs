using Carena.Engine.Scene;
using Carena.Engine.Services;
using Korrin.Libs.JSON;

namespace Korrin.Module.Cache;

/// <summary>The key-value cache over the stored settings where the game and the kit keep values between runs.</summary>
/// <remarks>
/// Every value is stored as the compact JSON of an envelope {"data","date","lifetime"} whose "data" holds the
/// cached array's JSON text. Values written in this run are also kept in memory and served from there without
/// any lifetime check; writes reach the stored settings at the main thread's next update. Keys written without
/// keep-on-logout are listed in the logout index that <see cref="RemoveAll"/> clears. Main thread only.
/// </remarks>
public static partial class DataCache
{
    private const string _keyForKeys = "key_for_keys";

    /// <summary>The origin of all time stamps: 1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime Jan1St1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>True only when <see cref="Initialize"/> restored a logout index from the stored settings.</summary>
    /// <remarks>The index is stored bare, not in an envelope, so it is never restored and this stays false.</remarks>
    public static bool IsInitiliazed => K.CacheIndexRestored;

    /// <summary>The stored-settings key of the logout index.</summary>
    public static string KeyForKeys => _keyForKeys;

    /// <summary>The stored settings the cache of the current world works over (the kit's options, else the world's).</summary>
    public static IStoredSettings? Store => K.CacheStore;

    // The cache's state belongs to the current world's kit: two worlds never share a value.
    private static KorrinKit K => KorrinKit.Current;

    /// <summary>Creates the in-memory state once; later calls do nothing.</summary>
    /// <remarks>
    /// The stored logout index is read back, found not to be an envelope and reset to the empty index, so the
    /// index only ever covers keys written during the current run.
    /// </remarks>
    public static void Initialize()
    {
        var k = K;
        if (k.CacheKeysToRemove is not null)
            return;
        EnsureStore(k);
        k.CacheLists = new Dictionary<string, object>(StringComparer.Ordinal);
        k.CacheArrays = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
        k.CacheKeysToRemove = JsonValue.NewArray();
        var stored = GetJSONArray(_keyForKeys, false);
        if (stored is not null)
        {
            k.CacheKeysToRemove = stored;
            k.CacheIndexRestored = true;
        }
    }

    /// <summary>Now as whole milliseconds since <see cref="Jan1St1970"/>, truncated, held in a double.</summary>
    public static double GetTimeStamp() =>
        Math.Truncate((K.Options.Time.GetUtcNow().UtcDateTime - Jan1St1970).TotalMilliseconds);

    /// <summary>Empties the in-memory maps; stored values and the logout index stay.</summary>
    public static void ClearLists()
    {
        var k = K;
        k.CacheLists?.Clear();
        k.CacheArrays?.Clear();
    }

    /// <summary>Deletes one key from the store, the in-memory maps and (its last listing) the logout index.</summary>
    /// <remarks>Does nothing at all when the store does not hold the key; writes the store at once.</remarks>
    public static void RemoveOne(string key)
    {
        if (!HasDataKey(key))
            return;
        var k = K;
        var index = k.CacheKeysToRemove;
        if (index is not null)
        {
            for (int i = index.Count - 1; i >= 0; i--)
            {
                try
                {
                    if (string.Equals(index[i].Value, key, StringComparison.Ordinal))
                    {
                        index.RemoveAt(i);
                        break;
                    }
                }
                catch (Exception)
                {
                    // An unreadable listing is skipped; the search goes on.
                }
            }
        }
        k.CacheLists?.Remove(key);
        k.CacheArrays?.Remove(key);
        DeleteKey(key);
        StoreData(_keyForKeys, (index ?? JsonValue.NewArray()).ToString());
    }

    /// <summary>Removes every key the logout index lists (one removal per listing).</summary>
    public static void RemoveAll()
    {
        var index = K.CacheKeysToRemove;
        if (index is null || index.Count == 0)
            return;
        var keys = new string[index.Count];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = index[i].Value;
        foreach (string key in keys)
        {
            try
            {
                RemoveOne(key);
            }
            catch (Exception)
            {
                // One key that cannot be removed does not stop the others.
            }
        }
    }

    private static IStoredSettings EnsureStore() => EnsureStore(K);

    private static IStoredSettings EnsureStore(KorrinKit k)
    {
        if (k.CacheStore is not null)
            return k.CacheStore;
        if (k.Options.Store is { } given)
        {
            k.CacheStore = given;
        }
        else if (k.World.Services.TryGet<IStoredSettings>(out var fromWorld))
        {
            k.CacheStore = fromWorld;
        }
        else
        {
            k.World.Log.Error("Error:no stored settings are installed; the data cache keeps values in memory only.");
            k.CacheStore = new MemoryStoredSettings();
        }
        return k.CacheStore;
    }

    private static bool HasDataKey(string key) => EnsureStore().HasKey(key);

    private static string? GetData(string key) => EnsureStore().GetString(key, null);

    private static void StoreData(string key, string value)
    {
        var store = EnsureStore();
        store.SetString(key, value);
        store.Save();
    }

    private static void DeleteKey(string key)
    {
        var store = EnsureStore();
        store.DeleteKey(key);
        store.Save();
    }

    private static void LogError(string message) => K.World.Log.Error(message);
}
