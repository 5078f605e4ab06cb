using Korrin.Libs.JSON;

namespace Korrin.API;

/// <summary>Reads of a record's members that never change the record (reading an absent member as a value would add it).</summary>
internal static class JsonFields
{
    /// <summary>The member's text, or null when it is absent, null, a container or empty.</summary>
    public static string? Text(JsonValue json, string key)
    {
        if (!json.Has(key))
            return null;
        var v = json[key];
        if (v.IsNullLike || v.IsObject || v.IsArray)
            return null;
        string text = v.AsString;
        return text.Length == 0 ? null : text;
    }

    /// <summary>The member as a boolean, false when absent.</summary>
    public static bool Bool(JsonValue json, string key) => json.Has(key) && json[key].AsBool;

    /// <summary>The member as an int, 0 when absent.</summary>
    public static int Int(JsonValue json, string key) => json.Has(key) ? json[key].AsInt : 0;
}
