using Carena.Engine.Scene;
using Carena.Engine.Services;
using Korrin.Libs.JSON;
using Korrin.Tools.Engine;

namespace Korrin.Module.Cache;

/// <summary>The data cache of one world: its in-memory maps, its logout index and the stored settings it works over.</summary>
/// <remarks>Made on first use from the world's kit (its options give the store and the clock); <see cref="DataCache"/> forwards to it.</remarks>
internal sealed class CacheState
{
    private CacheState(KorrinKit kit) => Kit = kit;

    /// <summary>The kit of the world (the store and the clock of its options, the world's log).</summary>
    public KorrinKit Kit { get; }

    public JsonValue? KeysToRemove;
    public Dictionary<string, object>? Lists;
    public Dictionary<string, JsonValue>? Arrays;
    public IStoredSettings? Store;
    public bool IndexRestored;

    // Writes queued for the next update: per key, the number of the latest one; a removal cancels those up to it.
    private readonly Dictionary<string, long> _pendingWrites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _cancelledUpTo = new(StringComparer.Ordinal);
    private long _writeNumber;

    /// <summary>The data cache of a world, made on first use.</summary>
    /// <exception cref="InvalidOperationException">The kit is not installed in that world.</exception>
    public static CacheState Of(World world) => world.Services.GetOrAdd(static w => new CacheState(KorrinKit.Of(w, nameof(DataCache))));

    /// <summary>The data cache of the current world.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread, or its kit is not installed.</exception>
    public static CacheState Current => Of(World.Current);

    public void Initialize()
    {
        if (KeysToRemove is not null)
            return;
        EnsureStore();
        Lists = new Dictionary<string, object>(StringComparer.Ordinal);
        Arrays = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
        KeysToRemove = JsonValue.NewArray();
        var stored = GetJSONArray(DataCache.KeyForKeys, false);
        if (stored is not null)
        {
            KeysToRemove = stored;
            IndexRestored = true;
        }
    }

    public double GetTimeStamp() =>
        Math.Truncate((Kit.Options.Time.GetUtcNow().UtcDateTime - DataCache.Jan1St1970).TotalMilliseconds);

    public void ClearLists()
    {
        Lists?.Clear();
        Arrays?.Clear();
    }

    /// <summary>Deletes a key everywhere: its stored value, its maps' entries, one listing in the logout index, and its writes still queued for the next update.</summary>
    /// <remarks>A key neither stored nor written in this frame changes nothing.</remarks>
    public void RemoveOne(string key)
    {
        bool pending = _pendingWrites.TryGetValue(key, out long latest);
        if (!HasDataKey(key) && !pending)
            return;
        // The queued writes of the key would bring the value back at the next update: they are cancelled.
        if (pending)
            _cancelledUpTo[key] = latest;
        var index = KeysToRemove;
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
        Lists?.Remove(key);
        Arrays?.Remove(key);
        DeleteKey(key);
        StoreData(DataCache.KeyForKeys, (index ?? JsonValue.NewArray()).ToString());
    }

    public void RemoveAll()
    {
        var index = KeysToRemove;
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

    public JsonValue? GetJSONArray(string key, bool forceReset)
    {
        var arrays = Arrays;
        if (arrays is null || key is null)
            return null;
        if (arrays.TryGetValue(key, out var inMemory))
            return inMemory;
        if (!HasDataKey(key))
            return null;
        string? text = GetData(key);
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            var envelope = JsonValue.Parse(text);
            if (envelope.IsObject)
            {
                double now = GetTimeStamp();
                long date = envelope["date"].AsLong;
                long lifetime = envelope["lifetime"].AsLong;
                bool valid = lifetime < 0 || now - date < lifetime;
                if (valid && !forceReset)
                    return JsonValue.Parse(envelope["data"].Value).AsArray;
            }
            RemoveOne(key);
            return null;
        }
        catch (Exception e)
        {
            LogError("Error:" + e.Message);
            RemoveOne(key);
            return null;
        }
    }

    public void CacheJSONArray(JsonValue list, string key, long time, TIME_UNIT timeUnit, bool keepOnLogout)
    {
        // Writing before the start-up call would find no maps; the cache starts itself instead.
        Initialize();
        if (!Lists!.ContainsKey(key))
        {
            Arrays!.Remove(key);
            Arrays[key] = list;
        }
        var envelope = JsonValue.NewObject();
        envelope.Add("data", list.ToString());
        envelope.Add("date", GetTimeStamp());
        envelope.Add("lifetime", time * (long)timeUnit);
        if (!keepOnLogout)
            KeysToRemove!.Add(key);
        string text = envelope.ToString();
        var store = EnsureStore();
        long number = ++_writeNumber;
        _pendingWrites[key] = number;
        MainThreadExecutor.executeInUpdate(ExecutorState.Of(Kit.World), () =>
        {
            bool cancelled = _cancelledUpTo.TryGetValue(key, out long upTo) && number <= upTo;
            if (_pendingWrites.TryGetValue(key, out long latest) && latest == number)
            {
                _pendingWrites.Remove(key);
                _cancelledUpTo.Remove(key);
            }
            if (!cancelled)
            {
                store.SetString(key, text);
                store.Save();
            }
            store.SetString(DataCache.KeyForKeys, (KeysToRemove ?? JsonValue.NewArray()).ToString());
            store.Save();
        });
    }

    public IStoredSettings EnsureStore()
    {
        if (Store is not null)
            return Store;
        if (Kit.Options.Store is { } given)
        {
            Store = given;
        }
        else if (Kit.World.Services.TryGet<IStoredSettings>(out var fromWorld))
        {
            Store = fromWorld;
        }
        else
        {
            Kit.World.Log.Error("Error:no stored settings are installed; the data cache keeps values in memory only.");
            Store = new MemoryStoredSettings();
        }
        return Store;
    }

    public void LogError(string message) => Kit.World.Log.Error(message);

    private bool HasDataKey(string key) => EnsureStore().HasKey(key);

    private string? GetData(string key) => EnsureStore().GetString(key, null);

    private void StoreData(string key, string value)
    {
        var store = EnsureStore();
        store.SetString(key, value);
        store.Save();
    }

    private void DeleteKey(string key)
    {
        var store = EnsureStore();
        store.DeleteKey(key);
        store.Save();
    }
}
