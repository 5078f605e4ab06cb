using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Korrin.Libs.JSON;

public sealed partial class JsonValue
{
    /// <summary>Deepest nesting of objects and arrays the parser accepts.</summary>
    public const int MaxDepth = 256;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = MaxDepth,
    };

    /// <summary>Parses JSON text into a tree.</summary>
    /// <exception cref="JsonParseException">The text is missing or not valid JSON.</exception>
    public static JsonValue Parse(string? text)
    {
        if (text is null)
            throw new JsonParseException("No JSON text was given.");
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            Span<byte> small = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(text, small);
            return Parse(small[..n]);
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(text));
        try
        {
            int n = Encoding.UTF8.GetBytes(text, rented);
            return Parse(rented.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Parses UTF-8 JSON text into a tree (a leading byte order mark is skipped).</summary>
    /// <exception cref="JsonParseException">The text is not valid JSON or not valid UTF-8.</exception>
    public static JsonValue Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\xEF\xBB\xBF"u8))
            utf8 = utf8[3..];
        try
        {
            return Build(utf8);
        }
        catch (JsonException e)
        {
            throw new JsonParseException("The text is not valid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            throw new JsonParseException("The text holds a string that is not valid text: " + e.Message, e);
        }
        catch (ArgumentException e)
        {
            throw new JsonParseException("The text is not valid JSON: " + e.Message, e);
        }
    }

    private static JsonValue Build(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, isFinalBlock: true, new JsonReaderState(ReaderOptions));
        JsonValue? root = null;
        var stack = new Stack<JsonValue>();
        JsonValue? top = null;
        string? name = null;
        // Arrays of records repeat the same member names in the same places: the name last read at a member
        // position is reused when the text matches, so each record does not allocate its names again.
        var names = new string?[16];
        // Sibling records tend to have the same size: each new object or array starts as large as the last one closed.
        int objectHint = 4;
        int arrayHint = 4;
        while (reader.Read())
        {
            JsonValue node;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    int position = top!._names!.Count;
                    if (position < names.Length)
                    {
                        string? known = names[position];
                        if (known is null || !reader.ValueTextEquals(known))
                            names[position] = known = reader.GetString()!;
                        name = known;
                    }
                    else
                    {
                        name = reader.GetString();
                    }
                    continue;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    var closed = stack.Pop();
                    if (closed._kind == JsonKind.Object)
                        objectHint = Math.Clamp(closed.Count, 1, 64);
                    else
                        arrayHint = Math.Clamp(closed.Count, 1, 64);
                    top = stack.Count > 0 ? stack.Peek() : null;
                    continue;
                case JsonTokenType.StartObject:
                    node = new JsonValue(JsonKind.Object, objectHint);
                    break;
                case JsonTokenType.StartArray:
                    node = new JsonValue(JsonKind.Array, arrayHint);
                    break;
                case JsonTokenType.String:
                    node = new JsonValue(reader.GetString()!);
                    break;
                case JsonTokenType.Number:
                    node = new JsonValue(ReadNumber(ref reader));
                    break;
                case JsonTokenType.True:
                    node = new JsonValue(true);
                    break;
                case JsonTokenType.False:
                    node = new JsonValue(false);
                    break;
                case JsonTokenType.Null:
                    node = Null;
                    break;
                default:
                    throw new JsonParseException($"Unexpected token {reader.TokenType}.");
            }
            if (top is null)
                root = node;
            else if (top._kind == JsonKind.Object)
                top.SetMember(name!, node);
            else
                top._items!.Add(node);
            if (node._kind is JsonKind.Object or JsonKind.Array)
            {
                stack.Push(node);
                top = node;
            }
        }
        return root ?? throw new JsonParseException("The text holds no JSON value.");
    }

    private static double ReadNumber(ref Utf8JsonReader reader)
    {
        if (reader.TryGetDouble(out double d) && double.IsFinite(d))
            return d;
        // A number beyond the double range: refused rather than kept as an infinity no writer can express.
        ReadOnlySpan<byte> raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
        if (double.TryParse(Encoding.ASCII.GetString(raw), NumberStyles.Float, CultureInfo.InvariantCulture, out d)
            && double.IsFinite(d))
            return d;
        throw new JsonParseException("A number is outside the range of a double.");
    }
}
