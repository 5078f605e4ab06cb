using Korrin.Libs.JSON;

namespace Korrin.Module.Cache;

public static partial class DataCache
{
    /// <summary>Member "value" of the cached object as text, or the default when the key holds no valid entry.</summary>
    public static string? GetString(string key, string? defaultValue = null, bool forceReset = false)
    {
        var obj = GetJSONObject(key, forceReset);
        return obj is null ? defaultValue : obj["value"].AsString;
    }

    /// <summary>Member "value" of the cached object as a boolean, or the default.</summary>
    public static bool GetBool(string key, bool defaultValue = false, bool forceReset = false)
    {
        var obj = GetJSONObject(key, forceReset);
        return obj is null ? defaultValue : obj["value"].AsBool;
    }

    /// <summary>Member "value" of the cached object as an int, or the default.</summary>
    /// <remarks>An entry whose object lacks "value" gives 0, not the default.</remarks>
    public static int GetInt(string key, int defaultValue = -1, bool forceReset = false)
    {
        var obj = GetJSONObject(key, forceReset);
        return obj is null ? defaultValue : obj["value"].AsInt;
    }

    /// <summary>Member "value" of the cached object as a float, or the default.</summary>
    public static float GetFloat(string key, float defaultValue = float.NaN, bool forceReset = false)
    {
        var obj = GetJSONObject(key, forceReset);
        return obj is null ? defaultValue : obj["value"].AsFloat;
    }

    /// <summary>Element 0 of the cached array as an object, or null.</summary>
    public static JsonValue? GetJSONObject(string key, bool forceReset = false)
    {
        var array = GetJSONArray(key, forceReset);
        if (array is null || array.Count == 0)
            return null;
        var first = array[0].AsObject;
        if (first is null)
            CacheState.Current.LogError("Nothing on dataCache at : " + key);
        return first;
    }

    /// <summary>The cached array, or null when the key holds no valid entry.</summary>
    /// <remarks>
    /// An array written in this run is returned from memory whatever its lifetime and <paramref name="forceReset"/>.
    /// A stored entry that is not an envelope, has expired, or is read with <paramref name="forceReset"/> is deleted.
    /// </remarks>
    public static JsonValue? GetJSONArray(string key, bool forceReset = false) => CacheState.Current.GetJSONArray(key, forceReset);
}
