using Korrin.Libs.JSON;
using Korrin.Module.Cache;

namespace Korrin.Module.SaveModule;

/// <summary>One named part of the player's saves: a small record that writes itself to JSON and reads itself back.</summary>
/// <remarks>Each module is kept in the data cache under its own key with its own lifetime and logout rule.</remarks>
public abstract class SaveModule : JSONBasedClass
{
    /// <summary>A module whose constructor sets <see cref="Delay"/>, <see cref="TimeUnit"/> and <see cref="KeepOnLogout"/> itself.</summary>
    protected SaveModule()
    {
    }

    /// <summary>A module with its cache lifetime and logout rule, reset to its empty state.</summary>
    protected SaveModule(long delay, long timeUnit, bool keepOnLogout)
    {
        Delay = delay;
        TimeUnit = timeUnit;
        KeepOnLogout = keepOnLogout;
        Reset();
    }

    /// <summary>Lifetime of the module's cached record, in <see cref="TimeUnit"/>s (-1: no expiry).</summary>
    public long Delay { get; set; }

    /// <summary>Unit of <see cref="Delay"/>: a <see cref="TIME_UNIT"/> value in milliseconds.</summary>
    public long TimeUnit { get; set; }

    /// <summary>Whether clearing the cache on logout spares the record.</summary>
    public bool KeepOnLogout { get; set; }

    /// <summary>Puts the module back in its empty state (the base does nothing).</summary>
    public virtual void Reset()
    {
    }

    /// <summary>Fills the module from its JSON object.</summary>
    /// <exception cref="NotImplementedException">The base has no fields to read.</exception>
    public virtual void Init(JsonValue json) => throw new NotImplementedException();

    /// <summary>The module as a JSON object.</summary>
    /// <exception cref="NotImplementedException">The base has no fields to write.</exception>
    public virtual JsonValue ToJSON() => throw new NotImplementedException();

    /// <summary>Not supported: a module has no place in a paged list.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public string? GetPageIndex(string pageIndexKey) => throw new NotImplementedException();

    /// <summary>Stores the module through the world's player saves (a module that is not registered there is not stored).</summary>
    // Without the world's player saves (a game that never set them up) a module is not stored, by design.
    public void Save() => PlayerSaves.Instance?.Cache(this);

    /// <summary>Stores the module's JSON under the cache key of <paramref name="key"/> with its own lifetime and logout rule.</summary>
    public void Cache(string key) =>
        DataCache.CacheJSONObject(ToJSON(), PlayerSaves.GetCacheKey(key), Delay, (TIME_UNIT)TimeUnit, KeepOnLogout);

    /// <summary>Reads the module back from the cache key of <paramref name="key"/>; with nothing stored it keeps its state.</summary>
    public void Restore(string key, bool forceReset)
    {
        var json = DataCache.GetJSONObject(PlayerSaves.GetCacheKey(key), forceReset);
        if (json is null)
            return;
        Reset();
        Init(json);
    }
}
