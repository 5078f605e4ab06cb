/*
 * Turns a request body into a checked IngestBatch in two steps. ReadBodyAsync undoes the gzip
 * encoding under a size limit, then Parse walks the JSON, checking the batch's own fields first
 * and each event after them. Nothing is kept between calls, and the first bad field ends the work
 * with an ApiException, so the caller gets either a complete batch or none. Stores rely on what is
 * checked here, above all on a batch having at least one event.
 */
using System.IO.Compression;
using System.Text.Json;
using Korrin.API.NET;
using Korrin.Protocol;
using Korrin.Server.Http;

namespace Korrin.Server.Analytics;

/// <summary>
/// Reads one batch from a request body and checks every field: a batch is taken whole or refused whole, with the
/// field that failed named in the error (UNGIVEN_X for a missing field, FORM_ERROR for a bad one).
/// </summary>
internal static class BatchReader
{
    /// <summary>
    /// Returns the body's plain bytes. Without a Content-Encoding, or with "identity", the body is
    /// read as it is; a list such as "gzip, br" equals neither accepted name and is refused. An
    /// empty body comes back as an empty array, which Parse then refuses as invalid JSON.
    /// </summary>
    public static async Task<byte[]> ReadBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        string encoding = request.Headers.ContentEncoding.ToString().Trim();
        bool gzip = encoding.Equals("gzip", StringComparison.OrdinalIgnoreCase);
        if (!gzip && encoding.Length > 0 && !encoding.Equals("identity", StringComparison.OrdinalIgnoreCase))
        {
            throw new ApiException(ERROR_STATUS.FORM_ERROR, $"Content-Encoding '{encoding}' is not gzip.");
        }
        // leaveOpen keeps the request's own stream open when the decompressor over it is disposed.
        Stream source = gzip ? new GZipStream(request.Body, CompressionMode.Decompress, leaveOpen: true) : request.Body;
        await using (source.ConfigureAwait(false))
        {
            using var buffer = new MemoryStream();
            byte[] chunk = new byte[16 * 1024];
            try
            {
                while (true)
                {
                    // A read may fill only part of the chunk, so n, not the chunk's length, is
                    // what counts below; only 0 means the end.
                    int n = await source.ReadAsync(chunk, cancellationToken);
                    if (n == 0)
                    {
                        return buffer.ToArray();
                    }
                    // Tested before the chunk is written, so the buffer never grows past the
                    // limit; a body of exactly MaxBatchBytes still passes.
                    if (buffer.Length + n > AnalyticsWire.MaxBatchBytes)
                    {
                        // Also what stops a small body that inflates to a huge one.
                        throw new ApiException(ERROR_STATUS.FORM_ERROR,
                            $"The batch is larger than {AnalyticsWire.MaxBatchBytes} bytes once decompressed.");
                    }
                    buffer.Write(chunk, 0, n);
                }
            }
            catch (InvalidDataException e)
            {
                // Thrown by the decompressor while reading, not when it is created, which is why
                // the whole loop sits inside the try.
                throw new ApiException(ERROR_STATUS.FORM_ERROR, "The body is not valid gzip: " + e.Message);
            }
        }
    }

    /// <summary>Parses and checks a batch; times outside [now − max age, now + skew] are clamped to that window and flagged.</summary>
    public static IngestBatch Parse(ReadOnlySpan<byte> body, DateTimeOffset now, AnalyticsSettings settings)
    {
        JsonDocument document;
        try
        {
            // A valid batch nests four deep: the root object, the events array, an event and its
            // params. Fields not known here are ignored, but nesting beyond 8 fails the parse even
            // inside them.
            document = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw Bad("The batch is not valid JSON: " + e.Message);
        }
        // The batch keeps only strings and numbers of its own, so nothing refers to the document
        // once it is disposed.
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Bad("The batch is not a JSON object.");
            }
            string batchId = Id(root, "batch_id");
            string installId = Id(root, "install_id");
            string sessionId = Id(root, "session_id");
            string version = Label(root, "app_version");
            string group = Label(root, "ab_group");
            if (!root.TryGetProperty("events", out JsonElement events))
            {
                throw new ApiException(ERROR_STATUS.UNGIVEN_X, "Field 'events' is required.");
            }
            // A null 'events' ends here as a bad value, whereas a null id counts as a missing one.
            if (events.ValueKind != JsonValueKind.Array)
            {
                throw Bad("Field 'events' is not an array.");
            }
            // The lower bound matters beyond this class: FirstMs and LastMs of the batch throw on
            // an empty list, and the PostgreSQL store reads the first of its days. The upper bound
            // is tested before the list is allocated.
            int count = events.GetArrayLength();
            if (count == 0 || count > AnalyticsWire.MaxEvents)
            {
                throw Bad($"Field 'events' must hold 1 to {AnalyticsWire.MaxEvents} events, not {count}.");
            }
            long newest = now.ToUnixTimeMilliseconds() + (long)settings.MaxFutureSkew.TotalMilliseconds;
            // DayMs is a long, so the product is one too: 30 days are 2,592,000,000 ms, more than
            // an int holds.
            long oldest = now.ToUnixTimeMilliseconds() - settings.MaxEventAgeDays * IngestBatch.DayMs;
            var list = new List<IngestEvent>(count);
            int index = 0;
            foreach (JsonElement e in events.EnumerateArray())
            {
                // Events are numbered from 0 in error messages, and all of them are judged against
                // the same clock reading.
                list.Add(Event(e, index++, oldest, newest, now.ToUnixTimeMilliseconds()));
            }
            return new IngestBatch(batchId, installId, sessionId, version, group, list);
        }
    }

    /// <summary>
    /// Checks one event and builds its stored form. The name comes first so that later errors can
    /// show it beside the index.
    /// </summary>
    private static IngestEvent Event(JsonElement e, int index, long oldest, long newest, long now)
    {
        string where = $"Event {index}";
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Bad($"{where} is not an object.");
        }
        if (!e.TryGetProperty("name", out JsonElement nameElement) || nameElement.ValueKind != JsonValueKind.String)
        {
            throw Bad($"{where} has no text 'name'.");
        }
        string name = nameElement.GetString()!;
        if (!AnalyticsWire.IsValidName(name))
        {
            throw Bad($"{where}: 'name' must be 1 to {AnalyticsWire.MaxNameLength} letters, digits, '_', '.' or '-'.");
        }
        // The kind is tested first because TryGetInt64 throws on anything but a number; on a
        // number it returns false for a fraction such as 1.5 or a value beyond 64 bits.
        if (!e.TryGetProperty("time_ms", out JsonElement timeElement) || timeElement.ValueKind != JsonValueKind.Number
            || !timeElement.TryGetInt64(out long time))
        {
            throw Bad($"{where} ({name}) has no whole-number 'time_ms'.");
        }
        // The two sides are treated differently: a time too far ahead becomes now, not the
        // window's edge, while one too old becomes the oldest allowed. With a skew of 10 minutes,
        // an event 11 minutes ahead is stored at now and flagged, and one 9 minutes ahead keeps
        // its time. A time exactly on either edge is kept.
        bool clamped = false;
        if (time > newest)
        {
            (time, clamped) = (now, true);
        }
        else if (time < oldest)
        {
            (time, clamped) = (oldest, true);
        }
        // Missing and null params both end up as an empty object, so the stored column always
        // holds a JSON object.
        string parameters = "{}";
        if (e.TryGetProperty("params", out JsonElement p) && p.ValueKind != JsonValueKind.Null)
        {
            parameters = Parameters(p, $"{where} ({name})");
        }
        return new IngestEvent(name, time, clamped, parameters);
    }

    // Written again from the parsed values, so what is stored is plain JSON any database takes (no NUL, no lone surrogate).
    private static string Parameters(JsonElement p, string where)
    {
        if (p.ValueKind != JsonValueKind.Object)
        {
            throw Bad($"{where}: 'params' is not an object.");
        }
        var output = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the output is read below: it buffers, and disposing
        // it flushes the rest.
        using (var json = new Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            int count = 0;
            foreach (JsonProperty property in p.EnumerateObject())
            {
                // Counted before the value is looked at, so a parameter past the limit is refused
                // whatever it holds.
                if (++count > AnalyticsWire.MaxParameters)
                {
                    throw Bad($"{where} has more than {AnalyticsWire.MaxParameters} parameters.");
                }
                if (!AnalyticsWire.IsValidName(property.Name, AnalyticsWire.MaxParameterNameLength))
                {
                    throw Bad($"{where}: parameter names must be 1 to {AnalyticsWire.MaxParameterNameLength} letters, digits, '_', '.' or '-'.");
                }
                json.WritePropertyName(property.Name);
                JsonElement value = property.Value;
                switch (value.ValueKind)
                {
                    case JsonValueKind.String:
                        json.WriteStringValue(Text(value, $"{where}: parameter '{property.Name}'"));
                        break;
                    case JsonValueKind.Number:
                        // A huge literal such as 1e999 can parse as infinity, which is why a
                        // successful parse is not enough.
                        if (!value.TryGetDouble(out double d) || !double.IsFinite(d))
                        {
                            throw Bad($"{where}: parameter '{property.Name}' is not a finite number.");
                        }
                        // The sender's own digits are kept: 12345678901234567890 would lose its
                        // last ones if written back from the double.
                        json.WriteRawValue(value.GetRawText());
                        break;
                    case JsonValueKind.True or JsonValueKind.False:
                        json.WriteBooleanValue(value.GetBoolean());
                        break;
                    // Null, objects and arrays land here, so parameters are flat and a parameter
                    // without a value must be left out.
                    default:
                        throw Bad($"{where}: parameter '{property.Name}' is not text, a number or a boolean.");
                }
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(output.WrittenSpan);
    }

    /// <summary>
    /// Shared by text parameters and labels; what names the field in the error.
    /// </summary>
    private static string Text(JsonElement value, string what)
    {
        string text;
        try
        {
            // GetString throws InvalidOperationException when the JSON text cannot be turned into
            // a string, such as an escaped lone surrogate; the catch makes that a form error.
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw Bad($"{what} is not valid Unicode text.");
        }
        // Length counts UTF-16 units, so a character outside the basic plane, such as most emoji,
        // counts as two.
        if (text.Length > AnalyticsWire.MaxParameterTextLength)
        {
            throw Bad($"{what} is longer than {AnalyticsWire.MaxParameterTextLength} characters.");
        }
        if (text.Contains('\0') || !IsWellFormed(text))
        {
            throw Bad($"{what} holds a NUL or a lone surrogate.");
        }
        return text;
    }

    /// <summary>
    /// True when every high surrogate is directly followed by a low one and no low one stands
    /// alone. D83D DE00 passes; D83D at the end of the text, or DE00 by itself, fails.
    /// </summary>
    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                {
                    return false;
                }
                // Steps over the low half just checked; otherwise the next turn would take it for
                // a lone one.
                i++;
            }
            else if (char.IsLowSurrogate(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Reads a required id. Absent or null gives UNGIVEN_X; a value of another kind or with
    /// characters not allowed gives FORM_ERROR.
    /// </summary>
    private static string Id(JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            throw new ApiException(ERROR_STATUS.UNGIVEN_X, $"Field '{field}' is required.");
        }
        if (value.ValueKind != JsonValueKind.String || !AnalyticsWire.IsValidName(value.GetString(), AnalyticsWire.MaxIdLength))
        {
            throw Bad($"Field '{field}' must be 1 to {AnalyticsWire.MaxIdLength} letters, digits, '_', '.' or '-'.");
        }
        return value.GetString()!;
    }

    /// <summary>
    /// Reads an optional label. Absent or null becomes empty text, which the PostgreSQL store takes
    /// for a group as "not given" and keeps the group it already has.
    /// </summary>
    private static string Label(JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            return "";
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            throw Bad($"Field '{field}' is not text.");
        }
        string text = Text(value, $"Field '{field}'");
        // Comes on top of the limit in Text, so a label has to satisfy both lengths.
        if (text.Length > AnalyticsWire.MaxLabelLength || text.Any(char.IsControl))
        {
            throw Bad($"Field '{field}' must be at most {AnalyticsWire.MaxLabelLength} characters, none of them a control character.");
        }
        return text;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler sees that the path ends there.
    /// </summary>
    private static ApiException Bad(string message) => new(ERROR_STATUS.FORM_ERROR, message);
}
