using Korrin.Libs.JSON;

namespace Korrin.Module.Cache;

public static partial class DataCache
{
    /// <summary>Caches a list of records: the list itself is kept in memory, each present record's JSON is stored.</summary>
    /// <remarks>A missing or empty list changes nothing; a list of only missing records replaces the one in memory but stores nothing.</remarks>
    public static void CacheList<T>(List<T>? list, string key, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false)
        where T : JSONBasedClass
    {
        ArgumentNullException.ThrowIfNull(key);
        if (list is null || list.Count == 0)
            return;
        var state = CacheState.Current;
        state.Initialize();
        state.Lists![key] = list;
        var array = JsonValue.NewArray();
        foreach (var record in list)
            if (record is not null)
                array.Add(record.ToJSON());
        if (array.Count > 0)
            CacheJSONArray(array, key, time, timeUnit, keepOnLogout);
    }

    /// <summary>Caches one record as a one-record list.</summary>
    public static void CacheOne<T>(T obj, string key, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false)
        where T : JSONBasedClass =>
        CacheList(new List<T> { obj }, key, time, timeUnit, keepOnLogout);

    /// <summary>Caches records by name as one object of their JSON objects.</summary>
    public static void CacheDictionary<T>(Dictionary<string, T> dictionary, string key, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false)
        where T : JSONBasedClass
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var obj = JsonValue.NewObject();
        foreach (var pair in dictionary)
            obj.Add(pair.Key, pair.Value?.ToJSON());
        CacheJSONObject(obj, key, time, timeUnit, keepOnLogout);
    }

    /// <summary>Caches lists of records by name as one object of arrays.</summary>
    public static void CacheListedDictionary<T>(Dictionary<string, List<T>> dictionary, string key, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false)
        where T : JSONBasedClass
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var obj = JsonValue.NewObject();
        foreach (var pair in dictionary)
        {
            var array = JsonValue.NewArray();
            if (pair.Value is not null)
                foreach (var record in pair.Value)
                    array.Add(record?.ToJSON());
            obj.Add(pair.Key, array);
        }
        CacheJSONObject(obj, key, time, timeUnit, keepOnLogout);
    }

    /// <summary>The records cached under a key: the list kept in memory, else a new list rebuilt from the stored JSON.</summary>
    public static List<T>? GetList<T>(string key, bool forceReset = false) where T : JSONBasedClass, new()
    {
        var state = CacheState.Current;
        if (!state.IndexRestored)
            state.Initialize();
        if (key is not null && state.Lists!.TryGetValue(key, out var kept) && kept is List<T> typed)
            return typed;
        var array = GetJSONArray(key!, forceReset);
        if (array is null)
            return null;
        var list = new List<T>(array.Count);
        foreach (var element in array.Children)
        {
            var record = new T();
            record.Init(element.AsObject ?? JsonValue.NewObject());
            list.Add(record);
        }
        return list;
    }

    /// <summary>The first record cached under a key, or the default when there is none.</summary>
    public static T? GetOne<T>(string key, bool forceReset = false) where T : JSONBasedClass, new()
    {
        var list = GetList<T>(key, forceReset);
        return list is null || list.Count == 0 ? default : list[0];
    }

    /// <summary>The records cached by name under a key, or null.</summary>
    public static Dictionary<string, T>? GetDictionary<T>(string key, bool forceReset = false) where T : JSONBasedClass, new()
    {
        var obj = GetJSONObject(key, forceReset);
        if (obj is null)
            return null;
        var dict = new Dictionary<string, T>(obj.Count);
        var names = obj.Keys;
        var values = obj.Children;
        for (int i = 0; i < names.Count; i++)
        {
            var record = new T();
            record.Init(values[i].AsObject ?? JsonValue.NewObject());
            dict[names[i]] = record;
        }
        return dict;
    }

    /// <summary>The lists of records cached by name under a key, or null.</summary>
    public static Dictionary<string, List<T>>? GetListedDictionary<T>(string key, bool forceReset = false) where T : JSONBasedClass, new()
    {
        var obj = GetJSONObject(key, forceReset);
        if (obj is null)
            return null;
        var dict = new Dictionary<string, List<T>>(obj.Count);
        var names = obj.Keys;
        var values = obj.Children;
        for (int i = 0; i < names.Count; i++)
        {
            var list = new List<T>(values[i].Count);
            foreach (var element in values[i].Children)
            {
                var record = new T();
                record.Init(element.AsObject ?? JsonValue.NewObject());
                list.Add(record);
            }
            dict[names[i]] = list;
        }
        return dict;
    }
}
