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

    private static JsonValue? _keysToRemove;
    private static Dictionary<string, object>? _lists;
    private static Dictionary<string, JsonValue>? _arrays;
    private static IStoredSettings? _store;
    private static TimeProvider _time = TimeProvider.System;

    /// <summary>The origin of all time stamps: 1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime Jan1St1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>True only when <see cref="Initialize"/> restored a logout index from the stored settings.</summary>
    /// <remarks>The index is stored bare, not in an envelope, so it is never restored and this stays false.</remarks>
    public static bool IsInitiliazed { get; private set; }

    /// <summary>The stored-settings key of the logout index.</summary>
    public static string KeyForKeys => _keyForKeys;

    /// <summary>The stored settings the cache works over.</summary>
    public static IStoredSettings? Store => _store;

    /// <summary>Points the cache at a store and a clock and forgets all in-memory state, as at process start.</summary>
    /// <remarks>The composition root calls this before <see cref="Initialize"/>; tests call it to simulate a restart.</remarks>
    public static void Configure(IStoredSettings store, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _time = time ?? TimeProvider.System;
        _keysToRemove = null;
        _lists = null;
        _arrays = null;
        IsInitiliazed = false;
    }

    /// <summary>Creates the in-memory state once; later calls do nothing.</summary>
    /// <remarks>
    /// The stored logout index is read back, found not to be an envelope and reset to the empty index, so the
    /// index only ever covers keys written during the current run.
    /// </remarks>
    public static void Initialize()
    {
        if (_keysToRemove is not null)
            return;
        EnsureStore();
        _lists = new Dictionary<string, object>(StringComparer.Ordinal);
        _arrays = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
        _keysToRemove = JsonValue.NewArray();
        var stored = GetJSONArray(_keyForKeys, false);
        if (stored is not null)
        {
            _keysToRemove = stored;
            IsInitiliazed = true;
        }
    }

    /// <summary>Now as whole milliseconds since <see cref="Jan1St1970"/>, truncated, held in a double.</summary>
    public static double GetTimeStamp() =>
        Math.Truncate((_time.GetUtcNow().UtcDateTime - Jan1St1970).TotalMilliseconds);

    /// <summary>Empties the in-memory maps; stored values and the logout index stay.</summary>
    public static void ClearLists()
    {
        _lists?.Clear();
        _arrays?.Clear();
    }

    /// <summary>Deletes one key from the store, the in-memory maps and (its last listing) the logout index.</summary>
    /// <remarks>Does nothing at all when the store does not hold the key; writes the store at once.</remarks>
    public static void RemoveOne(string key)
    {
        if (!HasDataKey(key))
            return;
        var index = _keysToRemove;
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
        _lists?.Remove(key);
        _arrays?.Remove(key);
        DeleteKey(key);
        StoreData(_keyForKeys, (index ?? JsonValue.NewArray()).ToString());
    }

    /// <summary>Removes every key the logout index lists (one removal per listing).</summary>
    public static void RemoveAll()
    {
        var index = _keysToRemove;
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

    private static IStoredSettings EnsureStore()
    {
        if (_store is not null)
            return _store;
        var world = World.CurrentOrNull;
        if (world is not null && world.Services.TryGet<IStoredSettings>(out var fromWorld))
        {
            _store = fromWorld;
        }
        else
        {
            world?.Log.Error("Error:no stored settings are installed; the data cache keeps values in memory only.");
            _store = new MemoryStoredSettings();
        }
        return _store;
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

    private static void LogError(string message) => World.CurrentOrNull?.Log.Error(message);
}
