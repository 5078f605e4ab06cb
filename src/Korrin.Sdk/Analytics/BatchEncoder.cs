/*
 * Turns a list of queued events into the bytes of one request body, which the outbox can store and
 * the sender can post as they are. Encode streams the JSON straight through gzip into memory. On
 * the way, Cut fits the version and group labels, Name fits event and parameter names, and
 * WriteValue picks a JSON type for each parameter value, passing text through Text. No state is
 * kept between calls.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Korrin.Protocol;

namespace Korrin.Module.AnalyticsModule;

/// <summary>Writes a batch as the ingest route takes it: gzip-compressed JSON, names and values fitted to the route's bounds.</summary>
/// <remarks>
/// A name with characters the route does not take has them replaced by '_' and is cut to length, a long text is cut,
/// parameters past the limit are left out: one odd event never gets its whole batch refused.
/// </remarks>
internal static class BatchEncoder
{
    public static byte[] Encode(string batchId, string installId, string sessionId, string version, string group,
        IReadOnlyList<QueuedEvent> events)
    {
        using var output = new MemoryStream();
        // Disposal runs in reverse order: the JSON writer flushes its buffer into gzip, then gzip
        // writes its last block and trailer. The bytes must be taken only after both, or the batch
        // would be truncated.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        using (var json = new Utf8JsonWriter(gzip))
        {
            json.WriteStartObject();
            json.WriteString("batch_id", batchId);
            json.WriteString("install_id", installId);
            json.WriteString("session_id", sessionId);
            json.WriteString("app_version", Cut(version, AnalyticsWire.MaxLabelLength));
            json.WriteString("ab_group", Cut(group, AnalyticsWire.MaxLabelLength));
            json.WriteStartArray("events");
            foreach (QueuedEvent e in events)
            {
                json.WriteStartObject();
                json.WriteString("name", Name(e.Name, AnalyticsWire.MaxNameLength));
                json.WriteNumber("time_ms", e.TimeMs);
                json.WriteStartObject("params");
                var written = new HashSet<string>(StringComparer.Ordinal);
                foreach ((string key, object value) in e.Parameters)
                {
                    string name = Name(key, AnalyticsWire.MaxParameterNameLength);
                    // Uniqueness is checked on the fitted name, since different keys can become
                    // equal: "a b" and "a_b" both give "a_b". The first one wins, which keeps
                    // property names in the object unique.
                    if (written.Count == AnalyticsWire.MaxParameters || !written.Add(name))
                        continue;
                    json.WritePropertyName(name);
                    WriteValue(json, value);
                }
                json.WriteEndObject();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return output.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // A ulong can exceed the range of long, so it goes through double and loses exactness
            // above 2^53.
            case float or double or decimal or ulong:
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // JSON has no NaN or infinity and the writer throws on them, so they are sent as
                // text.
                if (double.IsFinite(d))
                    json.WriteNumberValue(d);
                else
                    json.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteStringValue(Text(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""));
                break;
        }
    }

    // Within the length, without NULs and without lone surrogates (the route refuses both).
    private static string Text(string text)
    {
        int max = AnalyticsWire.MaxParameterTextLength;
        var b = new StringBuilder(Math.Min(text.Length, max));
        for (int i = 0; i < text.Length && b.Length < max; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // A surrogate pair is kept whole or left out: with one place left, the text ends
                // one char short.
                if (b.Length + 2 > max)
                    break;
                b.Append(c).Append(text[++i]);
            }
            else
            {
                b.Append(c == '\0' || char.IsSurrogate(c) ? '\uFFFD' : c);
            }
        }
        return b.ToString();
    }

    private static string Cut(string text, int max)
    {
        var b = new StringBuilder(Math.Min(text.Length, max));
        foreach (char c in text)
        {
            if (b.Length == max)
                break;
            // Both halves of a surrogate pair are replaced, so an emoji becomes "__" and the cut
            // cannot split a pair.
            b.Append(char.IsControl(c) || char.IsSurrogate(c) ? '_' : c);
        }
        return b.ToString();
    }

    private static string Name(string name, int max)
    {
        if (AnalyticsWire.IsValidName(name, max))
            return name;
        var b = new StringBuilder(Math.Min(name.Length, max));
        foreach (char c in name)
        {
            if (b.Length == max)
                break;
            // One char in gives one char out: "level up!" becomes "level_up_".
            b.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-' ? c : '_');
        }
        // An empty name would leave nothing to write, so it becomes "_".
        return b.Length == 0 ? "_" : b.ToString();
    }
}
