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
    public static bool IsInitiliazed => CacheState.Current.IndexRestored;

    /// <summary>The stored-settings key of the logout index.</summary>
    public static string KeyForKeys => _keyForKeys;

    /// <summary>The stored settings the cache of the current world works over (the kit's options, else the world's).</summary>
    public static IStoredSettings? Store => CacheState.Current.Store;

    // The cache's state belongs to the current world (its CacheState): two worlds never share a value.

    /// <summary>Creates the in-memory state once; later calls do nothing.</summary>
    /// <remarks>
    /// The stored logout index is read back, found not to be an envelope and reset to the empty index, so the
    /// index only ever covers keys written during the current run.
    /// </remarks>
    public static void Initialize() => CacheState.Current.Initialize();

    /// <summary>Now as whole milliseconds since <see cref="Jan1St1970"/>, truncated, held in a double.</summary>
    public static double GetTimeStamp() => CacheState.Current.GetTimeStamp();

    /// <summary>Empties the in-memory maps; stored values and the logout index stay.</summary>
    public static void ClearLists() => CacheState.Current.ClearLists();

    /// <summary>Deletes one key from the store, the in-memory maps and (its last listing) the logout index.</summary>
    /// <remarks>Does nothing at all when the store does not hold the key; writes the store at once.</remarks>
    public static void RemoveOne(string key) => CacheState.Current.RemoveOne(key);

    /// <summary>Removes every key the logout index lists (one removal per listing).</summary>
    public static void RemoveAll() => CacheState.Current.RemoveAll();
}
