/*
 * Turns a list of keyed settings into UTF-8 JSON bytes and back, without touching the disk.
 * Writing tags each entry with its type, and reading trusts that tag rather than the look of the
 * number. Reading goes from the whole document to its header to its entries; the inner readers
 * return null for success or a sentence fragment that the outer ones build into the problem text.
 * The result is all or nothing: one bad entry fails the file and leaves the caller an empty
 * dictionary. The format name, version and type names are shared by both directions, so changing
 * one affects files already stored.
 */
using System.Text.Json;

namespace Carena.Engine.Services;

/// <summary>The stored settings file: versioned JSON that keeps ints, floats and text apart.</summary>
/// <remarks>
/// <code>
/// { "format": "carena-settings", "version": 1,
///   "entries": [ { "key": "volume", "type": "float", "value": 0.8 }, ... ] }
/// </code>
/// Floats are written in their shortest form that reads back to the same bits; NaN and the infinities, which JSON
/// numbers cannot hold, are written as the strings "NaN", "Infinity" and "-Infinity".
/// </remarks>
internal static class StoredSettingsFormat
{
    public const string FormatName = "carena-settings";
    /// <summary>
    /// Reading demands exactly this number, so raising it makes files written under the old one
    /// unreadable unless the check in ReadRoot learns to accept them too.
    /// </summary>
    public const int Version = 1;

    private const string IntType = "int";
    private const string FloatType = "float";
    private const string StringType = "string";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    public static byte[] Write(List<KeyValuePair<string, StoredValue>> entries)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is disposed, so this block must close before the
        // newline is added and the buffer copied; otherwise the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", Version);
            w.WriteStartArray("entries");
            foreach (var (key, value) in entries)
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                // The type name has to be stored because the number alone is ambiguous: int 1 and
                // float 1 both come out as 1.
                switch (value.Kind)
                {
                    case StoredValueKind.Int:
                        w.WriteString("type", IntType);
                        w.WriteNumber("value", value.Int);
                        break;
                    case StoredValueKind.Float:
                        w.WriteString("type", FloatType);
                        // WriteNumber throws on NaN and the infinities, so those take the text
                        // route.
                        if (float.IsFinite(value.Float))
                            w.WriteNumber("value", value.Float);
                        else
                            w.WriteString("value", NonFiniteName(value.Float));
                        break;
                    default:
                        w.WriteString("type", StringType);
                        w.WriteString("value", value.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads a stored file; on failure says what is wrong with it.</summary>
    public static bool TryRead(byte[] bytes, out Dictionary<string, StoredValue> values, out string problem)
    {
        // Keys differ by case: "Volume" and "volume" are two settings.
        values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            // Null from ReadRoot becomes the empty string, which the check below takes as success,
            // so a failure message must never be empty.
            problem = ReadRoot(doc.RootElement, values) ?? "";
        }
        catch (JsonException e)
        {
            problem = $"it is not valid JSON ({e.Message})";
        }
        catch (InvalidOperationException e)
        {
            // Text that is not valid UTF-16 once unescaped.
            problem = $"it holds unreadable text ({e.Message})";
        }
        catch (ArgumentException e)
        {
            problem = $"it is not valid JSON ({e.Message})";
        }
        if (problem.Length == 0)
            return true;
        // Entries ahead of the bad one were already added; clearing them keeps a caller from using
        // half a file.
        values.Clear();
        return false;
    }

    private static string? ReadRoot(JsonElement root, Dictionary<string, StoredValue> values)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return $"its top level is {Describe(root)}, not an object";
        // The kind is tested before GetString, which throws on a number, list or object.
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
            || format.GetString() != FormatName)
            return $"it is not a settings file (no \"format\": \"{FormatName}\")";
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v))
            return "it has no version number";
        if (v != Version)
            return $"its version {v} is not one this game reads (it reads version {Version})";
        // An empty list passes and gives an empty dictionary.
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            return "it has no list of entries";

        // Counts from zero, so a fault in the third entry is reported as "entry 2 ...".
        int index = 0;
        foreach (var entry in entries.EnumerateArray())
        {
            string? problem = ReadEntry(entry, values);
            if (problem is not null)
                return $"entry {index} {problem}";
            index++;
        }
        return null;
    }

    private static string? ReadEntry(JsonElement entry, Dictionary<string, StoredValue> values)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            return $"is {Describe(entry)}, not an object";
        if (!entry.TryGetProperty("key", out var keyElement) || keyElement.ValueKind != JsonValueKind.String)
            return "has no text key";
        if (!entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            return "has no type";
        // A JSON null counts as present here and is turned down by the type cases below.
        if (!entry.TryGetProperty("value", out var value))
            return "has no value";
        string key = keyElement.GetString()!;
        switch (type.GetString())
        {
            case IntType:
                // TryGetInt32 returns false for 1.5 and for 2147483648, one past the largest int.
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                    return "has an int value that is not a whole number in range";
                // Assigning by index lets a repeated key through, and the last one wins.
                values[key] = StoredValue.Of(i);
                return null;
            case FloatType:
                if (!TryReadFloat(value, out float f))
                    return "has a float value that is not a number";
                values[key] = StoredValue.Of(f);
                return null;
            case StringType:
                if (value.ValueKind != JsonValueKind.String)
                    return "has a string value that is not text";
                values[key] = StoredValue.Of(value.GetString()!);
                return null;
            default:
                return "has an unknown type";
        }
    }

    private static bool TryReadFloat(JsonElement value, out float f)
    {
        f = 0f;
        // A number too large for a float, such as 1e39, can parse as infinity, so the result must
        // also be finite.
        if (value.ValueKind == JsonValueKind.Number)
            return value.TryGetSingle(out f) && float.IsFinite(f);
        if (value.ValueKind != JsonValueKind.String)
            return false;
        // Matches the spellings NonFiniteName writes, case included; quoted numbers such as "0.5"
        // are refused.
        switch (value.GetString())
        {
            case "NaN":
                f = float.NaN;
                return true;
            case "Infinity":
                f = float.PositiveInfinity;
                return true;
            case "-Infinity":
                f = float.NegativeInfinity;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Expects a non-finite value. NaN is tested first because NaN &gt; 0 is false and would
    /// otherwise be named "-Infinity".
    /// </summary>
    private static string NonFiniteName(float f) =>
        float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity";

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "an object",
    };
}
