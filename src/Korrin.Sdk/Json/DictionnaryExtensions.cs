using System.Globalization;
using System.Text;

namespace Korrin.Tools.Extensions;

/// <summary>Merging, fusing and printing of dictionaries.</summary>
public static class DictionnaryExtensions
{
    /// <summary>
    /// A JSON-like text of the pairs: each key quoted, a string value quoted, any other value in its text form,
    /// a null value as nothing; no escaping is applied.
    /// </summary>
    /// <remarks>Keys or values holding quotes give text that is not valid JSON; use <c>JsonValue</c> for real JSON.</remarks>
    public static string ConvertToJSON<TValue>(this IEnumerable<KeyValuePair<string, TValue>> d)
    {
        ArgumentNullException.ThrowIfNull(d);
        var sb = new StringBuilder("{");
        foreach (var pair in d)
        {
            sb.Append('"').Append(pair.Key).Append("\":");
            if (pair.Value is string s)
                sb.Append('"').Append(s).Append('"');
            else if (pair.Value is not null)
                sb.Append(Convert.ToString(pair.Value, CultureInfo.InvariantCulture));
            sb.Append(',');
        }
        string text = sb.ToString().TrimEnd(',');
        return text + "}";
    }

    /// <summary>Adds the pairs of <paramref name="other"/> in order; an existing key is overwritten only when <paramref name="replace"/>.</summary>
    public static void Add<TKey, TValue>(this IDictionary<TKey, TValue> dict, IEnumerable<KeyValuePair<TKey, TValue>> other, bool replace)
    {
        ArgumentNullException.ThrowIfNull(dict);
        ArgumentNullException.ThrowIfNull(other);
        foreach (var pair in other)
        {
            if (!dict.ContainsKey(pair.Key))
                dict.Add(pair.Key, pair.Value);
            else if (replace)
                dict[pair.Key] = pair.Value;
        }
    }

    /// <summary>A new dictionary of every key of the dictionaries; for a key in several, the earliest value wins.</summary>
    public static Dictionary<TKey, TValue> Fuse<TKey, TValue>(this IEnumerable<IDictionary<TKey, TValue>> dicts)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dicts);
        var fused = new Dictionary<TKey, TValue>();
        foreach (var d in dicts)
        {
            if (d is null)
                continue;
            foreach (var pair in d)
                fused.TryAdd(pair.Key, pair.Value);
        }
        return fused;
    }

    /// <summary>A printable listing: a header naming the key and value types, then one line per pair.</summary>
    public static string IntoString<TKey, TValue>(this IEnumerable<KeyValuePair<TKey, TValue>> dir)
    {
        ArgumentNullException.ThrowIfNull(dir);
        var sb = new StringBuilder("Directory<")
            .Append(typeof(TKey).FullName).Append(", ").Append(typeof(TValue).FullName).Append("> :");
        foreach (var pair in dir)
            sb.Append("\nKey : ").Append(pair.Key).Append(" - Value : ").Append(pair.Value);
        return sb.ToString();
    }
}
