/*
 * Turns a node tree into text in two layouts: compact JSON through ToString and WriteJson, and the
 * looser form-field text through Stringified. Both walk the tree recursively and append to a
 * single StringBuilder. ToString and Stringified borrow that builder from a per-thread cache and
 * give it back when the string is made, while WriteJson also accepts a caller's own. Writing
 * changes nothing in the tree, so a placeholder met here does not create its member.
 */
using System.Globalization;
using System.Text;

namespace Korrin.Libs.JSON;

public sealed partial class JsonValue
{
    // Whole numbers below this magnitude (up to 15 digits) are written as plain digits.
    private const double PlainDigitsLimit = 1e15;

    /// <summary>
    /// Null while a builder is rented out, so two writes on one thread cannot share it; if a write
    /// throws, the next one just allocates afresh.
    /// </summary>
    [ThreadStatic]
    private static StringBuilder? _cachedBuilder;

    /// <summary>The compact JSON text: no whitespace, strings escaped; non-finite numbers are written as null.</summary>
    public override string ToString()
    {
        var sb = RentBuilder();
        WriteJson(sb);
        return ReturnBuilder(sb);
    }

    /// <summary>
    /// The text of an HTTP form field: a plain node's <see cref="Value"/>; objects and arrays in JSON layout with
    /// quoted names but every value written as its own stringified text (so strings inside have no quotes).
    /// </summary>
    public string Stringified
    {
        get
        {
            // Value sends objects and arrays here and this sends the other kinds to Value, so the
            // two tests must stay complementary or the calls would never end.
            if (_kind is not (JsonKind.Object or JsonKind.Array))
                return Value;
            var sb = RentBuilder();
            WriteStringified(sb);
            return ReturnBuilder(sb);
        }
    }

    /// <summary>Appends the compact JSON text to a builder.</summary>
    public void WriteJson(StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(sb);
        switch (_kind)
        {
            case JsonKind.Object:
                sb.Append('{');
                var members = ObjectMembers;
                // Read through Names rather than Keys, because Keys would copy a name list shared
                // with sibling records just to write it.
                var names = members.Names;
                for (int i = 0; i < members.Count; i++)
                {
                    if (i > 0)
                        sb.Append(',');
                    WriteEscaped(sb, names[i]);
                    sb.Append(':');
                    members[i].WriteJson(sb);
                }
                sb.Append('}');
                break;
            case JsonKind.Array:
                sb.Append('[');
                var elements = (List<JsonValue>)_ref!;
                for (int i = 0; i < elements.Count; i++)
                {
                    if (i > 0)
                        sb.Append(',');
                    elements[i].WriteJson(sb);
                }
                sb.Append(']');
                break;
            case JsonKind.String:
                // A missing string has Text "" and so is written as a pair of quotes, not as null.
                WriteEscaped(sb, Text);
                break;
            case JsonKind.Number:
                if (double.IsFinite(_number))
                    AppendNumber(sb, _number);
                else
                    sb.Append("null");
                break;
            case JsonKind.Bool:
                sb.Append(_number != 0 ? "true" : "false");
                break;
            default:
                sb.Append("null");
                break;
        }
    }

    /// <summary>
    /// Strings go out raw and booleans as Value spells them: an object with a = "x" and b = true
    /// gives {"a":x,"b":True}. Unlike WriteJson, a non-finite number keeps its own text here, such
    /// as NaN.
    /// </summary>
    private void WriteStringified(StringBuilder sb)
    {
        switch (_kind)
        {
            case JsonKind.Object:
                sb.Append('{');
                var members = ObjectMembers;
                var names = members.Names;
                for (int i = 0; i < members.Count; i++)
                {
                    if (i > 0)
                        sb.Append(',');
                    sb.Append('"').Append(names[i]).Append("\":");
                    members[i].WriteStringified(sb);
                }
                sb.Append('}');
                break;
            case JsonKind.Array:
                sb.Append('[');
                var elements = (List<JsonValue>)_ref!;
                for (int i = 0; i < elements.Count; i++)
                {
                    if (i > 0)
                        sb.Append(',');
                    elements[i].WriteStringified(sb);
                }
                sb.Append(']');
                break;
            case JsonKind.Number:
                AppendNumber(sb, _number);
                break;
            default:
                sb.Append(Value);
                break;
        }
    }

    /// <summary>A number's decimal text: plain digits for whole numbers of up to 15 digits, else the shortest exact form.</summary>
    public static string FormatNumber(double value)
    {
        // The magnitude test also keeps the cast within the range of a long. So 3.0 gives "3",
        // negative zero gives "0", and 1e15 falls through to "1E+15"; NaN fails the first
        // comparison and infinities the second.
        if (value == Math.Floor(value) && Math.Abs(value) < PlainDigitsLimit)
            return ((long)value).ToString(CultureInfo.InvariantCulture);
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Applies the same rule as FormatNumber but formats on the stack, sparing a string per number;
    /// change both together or Value and the written JSON will disagree.
    /// </summary>
    private static void AppendNumber(StringBuilder sb, double value)
    {
        Span<char> buffer = stackalloc char[32];
        bool ok = value == Math.Floor(value) && Math.Abs(value) < PlainDigitsLimit
            ? ((long)value).TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture)
            : value.TryFormat(buffer, out written, "R", CultureInfo.InvariantCulture);
        if (ok)
            sb.Append(buffer[..written]);
        else
            sb.Append(FormatNumber(value));
    }

    private static void WriteEscaped(StringBuilder sb, string text)
    {
        sb.Append('"');
        // Start of the text not yet copied. Plain characters only extend the run, which is copied
        // in one piece: for a"b, the quote at 1 flushes "a", run becomes 2, and the final append
        // adds "b".
        int run = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c >= 0x20 && c != '"' && c != '\\' && !char.IsSurrogate(c))
                continue;
            // A valid surrogate pair stays in the run unescaped, and both halves are stepped over
            // together.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1]))
                continue;
            sb.Append(text, run, i - run);
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    // Other control characters and lone surrogates: written as escapes so the text stays valid.
                    sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
            run = i + 1;
        }
        sb.Append(text, run, text.Length - run);
        sb.Append('"');
    }

    private static StringBuilder RentBuilder()
    {
        var sb = _cachedBuilder;
        if (sb is null)
            return new StringBuilder(256);
        _cachedBuilder = null;
        sb.Clear();
        return sb;
    }

    private static string ReturnBuilder(StringBuilder sb)
    {
        string s = sb.ToString();
        // Builders grown past 1,048,576 characters are dropped, so one huge document does not pin
        // its buffer to the thread.
        if (sb.Capacity <= 1 << 20)
            _cachedBuilder = sb;
        return s;
    }
}
