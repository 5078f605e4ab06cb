using System.Globalization;

namespace Korrin.Libs.JSON;

public sealed partial class JsonValue
{
    /// <summary>The node itself when it is an object; for the placeholder a new empty object created in its parent.</summary>
    public JsonValue? AsObject => _kind switch
    {
        JsonKind.Object => this,
        JsonKind.Absent => Materialize(NewObject()),
        _ => null,
    };

    /// <summary>The node itself when it is an array; for the placeholder a new empty array created in its parent.</summary>
    public JsonValue? AsArray => _kind switch
    {
        JsonKind.Array => this,
        JsonKind.Absent => Materialize(NewArray()),
        _ => null,
    };

    /// <summary>The node's text: see <see cref="Value"/>.</summary>
    public string AsString => Value;

    /// <summary>
    /// The node's text: a string's characters, a number's decimal text, "True" or "False", "null", an object's
    /// or array's <see cref="Stringified"/> form, and "" for the placeholder.
    /// </summary>
    public string Value => _kind switch
    {
        JsonKind.String => Text,
        JsonKind.Number => FormatNumber(_number),
        JsonKind.Bool => _number != 0 ? "True" : "False",
        JsonKind.Null => "null",
        JsonKind.Absent => "",
        _ => Stringified,
    };

    /// <summary>The value as a double: a number's value, other nodes' text parsed, 0 when it does not parse.</summary>
    /// <remarks>Reading the placeholder creates the member with 0.</remarks>
    public double AsDouble
    {
        get
        {
            switch (_kind)
            {
                case JsonKind.Number:
                    return _number;
                case JsonKind.Absent:
                    Materialize(new JsonValue(0.0));
                    return 0;
                default:
                    return ParseDouble(Value);
            }
        }
    }

    /// <summary>The value as a float (see <see cref="AsDouble"/>).</summary>
    public float AsFloat => (float)AsDouble;

    /// <summary>The value as an int, truncated toward zero (see <see cref="AsDouble"/>); saturates at the int range.</summary>
    public int AsInt
    {
        get
        {
            double d = AsDouble;
            if (double.IsNaN(d))
                return 0;
            return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
        }
    }

    /// <summary>The value as a long, truncated toward zero; whole-number text is read exactly.</summary>
    /// <remarks>Unlike the other number reads, reading the placeholder as a long creates nothing.</remarks>
    public long AsLong
    {
        get
        {
            double d;
            switch (_kind)
            {
                case JsonKind.Number:
                    d = _number;
                    break;
                case JsonKind.Absent:
                    return 0;
                default:
                    string text = Value;
                    if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
                        return l;
                    d = ParseDouble(text);
                    break;
            }
            if (double.IsNaN(d))
                return 0;
            return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
        }
    }

    /// <summary>
    /// The value as a boolean: a boolean's value; false for null and the placeholder; other nodes' text "true" or
    /// "false" in any letter case, else true exactly when the text is not empty (so the number 0 reads as true).
    /// </summary>
    /// <remarks>Reading the placeholder creates the member with false.</remarks>
    public bool AsBool
    {
        get
        {
            switch (_kind)
            {
                case JsonKind.Bool:
                    return _number != 0;
                case JsonKind.Null:
                    return false;
                case JsonKind.Absent:
                    Materialize(new JsonValue(false));
                    return false;
                default:
                    string text = Value;
                    if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
                        return true;
                    if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase))
                        return false;
                    return text.Length > 0;
            }
        }
    }

    /// <summary>A string node (a null string gives a string node with no text).</summary>
    public static implicit operator JsonValue(string? text) => FromString(text);

    /// <summary>A number node.</summary>
    public static implicit operator JsonValue(int value) => new(value);

    /// <summary>A number node.</summary>
    public static implicit operator JsonValue(long value) => new(value);

    /// <summary>A number node (the float widened to double).</summary>
    public static implicit operator JsonValue(float value) => new((double)value);

    /// <summary>A number node.</summary>
    public static implicit operator JsonValue(double value) => new(value);

    /// <summary>A boolean node.</summary>
    public static implicit operator JsonValue(bool value) => new(value);

    /// <summary>Compact JSON for objects and arrays, null for null-like nodes, otherwise <see cref="Value"/>.</summary>
    public static implicit operator string?(JsonValue? node)
    {
        if (node is null || node.IsNullLike)
            return null;
        return node._kind is JsonKind.Object or JsonKind.Array ? node.ToString() : node.Value;
    }

    /// <summary>As <see cref="AsInt"/>; 0 for a missing node.</summary>
    public static implicit operator int(JsonValue? node) => node?.AsInt ?? 0;

    /// <summary>As <see cref="AsBool"/>; false for a missing node.</summary>
    public static implicit operator bool(JsonValue? node) => node?.AsBool ?? false;

    /// <summary>Null-like nodes (null, JSON null, the placeholder) are equal to each other; other nodes by reference.</summary>
    public static bool operator ==(JsonValue? a, object? b)
    {
        bool aNull = a is null || a.IsNullLike;
        bool bNull = b is null || (b is JsonValue jb && jb.IsNullLike);
        if (aNull || bNull)
            return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    /// <summary>The negation of <c>==</c>.</summary>
    public static bool operator !=(JsonValue? a, object? b) => !(a == b);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => this == obj;

    /// <inheritdoc/>
    public override int GetHashCode() =>
        IsNullLike ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    private static double ParseDouble(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;
}
