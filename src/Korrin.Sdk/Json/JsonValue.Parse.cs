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
        var state = ParseState.Rent();
        try
        {
            return Build(ref reader, state);
        }
        finally
        {
            ParseState.Return(state);
        }
    }

    private static JsonValue Build(ref Utf8JsonReader reader, ParseState state)
    {
        JsonValue? root = null;
        var frames = state.Frames;
        int depth = -1;
        string? name = null;
        ulong nameBit = 0;
        while (reader.Read())
        {
            JsonValue node;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    name = state.ReadName(ref reader, frames[depth].Members!.Count, out nameBit);
                    continue;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    frames[depth].Close();
                    depth--;
                    continue;
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    if (++depth == frames.Length)
                        frames = state.Grow();
                    ref Frame opened = ref frames[depth];
                    node = reader.TokenType == JsonTokenType.StartObject ? opened.OpenObject() : opened.OpenArray();
                    if (depth > 0)
                        Attach(ref frames[depth - 1], name, nameBit, node);
                    else
                        root = node;
                    continue;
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
            if (depth >= 0)
                Attach(ref frames[depth], name, nameBit, node);
            else
                root = node;
        }
        return root ?? throw new JsonParseException("The text holds no JSON value.");
    }

    // Adds a parsed value to the open object or array. A member whose name bit the object has not seen yet is
    // certainly new and is appended without a search; otherwise the name may repeat, and the last one read wins
    // in the first one's place.
    private static void Attach(ref Frame top, string? name, ulong nameBit, JsonValue node)
    {
        var members = top.Members;
        if (members is null)
        {
            top.Elements!.Add(node);
        }
        else if ((top.SeenNames & nameBit) == 0)
        {
            top.SeenNames |= nameBit;
            members.Append(name!, node);
        }
        else
        {
            members.Set(name!, node);
        }
    }

    private static double ReadNumber(ref Utf8JsonReader reader)
    {
        if (!reader.HasValueSequence && TryReadPlainNumber(reader.ValueSpan, out double plain))
            return plain;
        if (reader.TryGetDouble(out double d) && double.IsFinite(d))
            return d;
        // A number beyond the double range: refused rather than kept as an infinity no writer can express.
        ReadOnlySpan<byte> raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
        if (double.TryParse(Encoding.ASCII.GetString(raw), NumberStyles.Float, CultureInfo.InvariantCulture, out d)
            && double.IsFinite(d))
            return d;
        throw new JsonParseException("A number is outside the range of a double.");
    }

    private static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    // Reads a number without exponent whose digits, taken as a whole number, fit 53 bits (the reader has already
    // checked the syntax). The whole number and its power of ten are then both exact doubles, so one division
    // rounds exactly as the full decimal parse would; anything else takes the full parse.
    private static bool TryReadPlainNumber(ReadOnlySpan<byte> text, out double value)
    {
        value = 0;
        int i = 0;
        bool negative = text.Length > 0 && text[0] == (byte)'-';
        if (negative)
            i = 1;
        ulong whole = 0;
        int digits = 0;
        int fraction = 0;
        for (; i < text.Length; i++)
        {
            uint digit = (uint)(text[i] - '0');
            if (digit > 9)
                break;
            whole = whole * 10 + digit;
            digits++;
        }
        if (i < text.Length && text[i] == (byte)'.')
        {
            for (i++; i < text.Length; i++)
            {
                uint digit = (uint)(text[i] - '0');
                if (digit > 9)
                    break;
                whole = whole * 10 + digit;
                digits++;
                fraction++;
            }
        }
        if (i != text.Length || digits > 19 || whole > 1UL << 53)
            return false;
        double d = whole;
        if (fraction > 0)
            d /= PowersOfTen[fraction];
        value = negative ? -d : d;
        return true;
    }

    // One level of nesting while parsing: the object or array open there, and what the last one closed at this
    // level leaves for the next (sibling records tend to have the same size and the same names).
    private struct Frame
    {
        public Members? Members;
        public List<JsonValue>? Elements;
        // A bit per member name hash seen in the open object: a name whose bit is clear is certainly new.
        public ulong SeenNames;
        private List<string>? _siblingNames;
        private int _objectHint;
        private int _arrayHint;

        public JsonValue OpenObject()
        {
            int capacity = _objectHint > 0 ? _objectHint : 4;
            Members = _siblingNames is null ? new Members(capacity) : new Members(capacity, _siblingNames);
            Elements = null;
            SeenNames = 0;
            return new JsonValue(Members);
        }

        public JsonValue OpenArray()
        {
            Elements = new List<JsonValue>(_arrayHint > 0 ? _arrayHint : 4);
            Members = null;
            return new JsonValue(Elements);
        }

        public void Close()
        {
            if (Members is not null)
            {
                _objectHint = Math.Clamp(Members.Count, 1, 64);
                _siblingNames = Members.FinishNames();
            }
            else
            {
                _arrayHint = Math.Clamp(Elements!.Count, 1, 64);
            }
            Members = null;
            Elements = null;
        }
    }

    // What one thread's parses reuse: the levels of nesting and the member names last read at each position.
    private sealed class ParseState
    {
        private const int NameSlots = 16;
        private const int NameSlotBytes = 32;

        [ThreadStatic]
        private static ParseState? _cached;

        // Arrays of records repeat the same member names in the same places: the name last read at a member
        // position is reused when its UTF-8 text matches, so each record does not allocate its names again.
        private readonly string?[] _names = new string?[NameSlots];
        private readonly ulong[] _nameBits = new ulong[NameSlots];
        private readonly int[] _nameLengths = new int[NameSlots];
        private readonly byte[] _nameBytes = new byte[NameSlots * NameSlotBytes];

        public Frame[] Frames { get; private set; } = new Frame[16];

        public static ParseState Rent()
        {
            var state = _cached ?? new ParseState();
            _cached = null;
            return state;
        }

        public static void Return(ParseState state)
        {
            // Let go of this parse's containers and names (a failed parse also leaves open ones behind).
            Array.Clear(state.Frames);
            _cached = state;
        }

        public Frame[] Grow()
        {
            var larger = new Frame[Frames.Length * 2];
            Frames.CopyTo(larger, 0);
            Frames = larger;
            return larger;
        }

        public string ReadName(ref Utf8JsonReader reader, int position, out ulong bit)
        {
            if (position < NameSlots && !reader.ValueIsEscaped && !reader.HasValueSequence)
            {
                ReadOnlySpan<byte> raw = reader.ValueSpan;
                var slot = _nameBytes.AsSpan(position * NameSlotBytes, NameSlotBytes);
                string? known = _names[position];
                if (known is not null && raw.SequenceEqual(slot[.._nameLengths[position]]))
                {
                    bit = _nameBits[position];
                    return known;
                }
                string read = reader.GetString()!;
                bit = NameBit(read);
                if (raw.Length <= NameSlotBytes)
                {
                    raw.CopyTo(slot);
                    _names[position] = read;
                    _nameLengths[position] = raw.Length;
                    _nameBits[position] = bit;
                }
                return read;
            }
            string name = reader.GetString()!;
            bit = NameBit(name);
            return name;
        }

        // One of 64 bits chosen from the name's length and end characters: equal names always get the same bit.
        private static ulong NameBit(string name)
        {
            int mix = name.Length * 7;
            if (name.Length > 0)
                mix += name[0] * 3 + name[^1];
            return 1UL << (mix & 63);
        }
    }
}
