using Korrin.Libs.JSON;

namespace Korrin.Module.Cache;

public static partial class DataCache
{
    /// <summary>Caches text as {"value": text}.</summary>
    public static void CacheValue(string? value, string key, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false) =>
        CacheJSONObject(JsonValue.NewObject().Accumulate("value", value), key, time, timeUnit, keepOnLogout);

    /// <summary>Caches a boolean as {"value": b}.</summary>
    public static void CacheValue(bool value, string key, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false) =>
        CacheJSONObject(JsonValue.NewObject().Accumulate("value", value), key, time, timeUnit, keepOnLogout);

    /// <summary>Caches a whole number as {"value": n}.</summary>
    public static void CacheValue(int value, string key, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false) =>
        CacheJSONObject(JsonValue.NewObject().Accumulate("value", value), key, time, timeUnit, keepOnLogout);

    /// <summary>Caches a float, widened to double, as {"value": f}.</summary>
    public static void CacheValue(float value, string key, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false) =>
        CacheJSONObject(JsonValue.NewObject().Accumulate("value", value), key, time, timeUnit, keepOnLogout);

    /// <summary>Caches an object as a one-element array.</summary>
    public static void CacheJSONObject(JsonValue jsonObj, string key, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false)
    {
        var list = JsonValue.NewArray();
        list.Add(jsonObj);
        CacheJSONArray(list, key, time, timeUnit, keepOnLogout);
    }

    /// <summary>Caches an array: kept in memory at once, written to the stored settings at the next update.</summary>
    /// <param name="list">The array; the cache keeps this very object in memory.</param>
    /// <param name="key">The stored-settings key.</param>
    /// <param name="time">The lifetime as a count of <paramref name="timeUnit"/>s; negative never expires.</param>
    /// <param name="timeUnit">The unit of <paramref name="time"/>.</param>
    /// <param name="keepOnLogout">True keeps the key out of the logout index.</param>
    public static void CacheJSONArray(JsonValue list, string key, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(key);
        CacheState.Current.CacheJSONArray(list, key, time, timeUnit, keepOnLogout);
    }
}
