using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Korrin.Server.Saves;

/// <summary>
/// Reads a document sent in the kit's form-field text: object keys are quoted, string values are not, booleans
/// are True/False, null is null, numbers are plain. Because strings carry no quotes, a comma or closing bracket
/// inside a string is ambiguous; a value ends only where what follows is well formed (a comma before the next
/// quoted key, or a bracket that closes the container), so such strings are kept whole wherever the text allows.
/// Text that is already strict JSON is read as JSON.
/// </summary>
internal static partial class KitTextParser
{
    /// <summary>
    /// How deep either reader goes before giving up (containers, the root included). Past the deepest document
    /// a save may have, so a too-deep document is recognised and refused whole rather than half read.
    /// </summary>
    internal const int ReadDepth = 256;

    private static readonly JsonDocumentOptions StrictOptions = new() { MaxDepth = ReadDepth };

    /// <summary>The parsed document, or null when the text is not an object in either form.</summary>
    public static JsonObject? ParseObject(string text) => ParseObject(text, out _);

    /// <summary>
    /// The parsed document, or null when the text is not an object in either form; <paramref name="tooDeep"/>
    /// tells that the text nests more than <see cref="ReadDepth"/> containers (its depth is unknown then).
    /// </summary>
    public static JsonObject? ParseObject(string text, out bool tooDeep)
    {
        tooDeep = false;
        try
        {
            if (JsonNode.Parse(text, documentOptions: StrictOptions) is JsonObject strict)
            {
                return strict;
            }
        }
        catch (JsonException)
        {
        }
        var parser = new Parser(text);
        bool parsed = parser.TryRoot(out JsonObject? result);
        // A container past the read depth would otherwise be read back as a bare text: refuse the whole text.
        tooDeep = parser.TooDeep;
        return parsed && !tooDeep ? result : null;
    }

    /// <summary>How many containers deep a parsed document nests (an object holding only scalars is 1).</summary>
    public static int DepthOf(JsonNode? node)
    {
        int deepest = 0;
        switch (node)
        {
            case JsonObject obj:
                foreach (KeyValuePair<string, JsonNode?> member in obj)
                {
                    deepest = Math.Max(deepest, DepthOf(member.Value));
                }
                return deepest + 1;
            case JsonArray array:
                foreach (JsonNode? item in array)
                {
                    deepest = Math.Max(deepest, DepthOf(item));
                }
                return deepest + 1;
            default:
                return 0;
        }
    }

    /// <summary>A bare scalar's meaning: True/False, null, a number, else the text itself.</summary>
    internal static JsonNode? Scalar(string text)
    {
        switch (text)
        {
            case "True":
                return JsonValue.Create(true);
            case "False":
                return JsonValue.Create(false);
            case "null":
                return null;
        }
        if (NumberPattern().IsMatch(text))
        {
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole))
            {
                return JsonValue.Create(whole);
            }
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double real)
                && double.IsFinite(real))
            {
                return JsonValue.Create(real);
            }
        }
        return JsonValue.Create(text);
    }

    [GeneratedRegex(@"^-?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?$")]
    private static partial Regex NumberPattern();

    private sealed class Parser(string text)
    {
        private int _pos;

        /// <summary>True once a container was found past the read depth.</summary>
        public bool TooDeep { get; private set; }

        public bool TryRoot(out JsonObject? result)
        {
            result = null;
            if (text.Length == 0 || text[0] != '{')
            {
                return false;
            }
            if (!TryObject(0, out JsonObject? value) || _pos != text.Length)
            {
                return false;
            }
            result = value;
            return true;
        }

        private bool TryObject(int depth, out JsonObject? result)
        {
            result = null;
            if (depth >= ReadDepth)
            {
                TooDeep = true;
                return false;
            }
            if (!Eat('{'))
            {
                return false;
            }
            var obj = new JsonObject();
            if (Eat('}'))
            {
                result = obj;
                return true;
            }
            while (true)
            {
                if (!TryKey(out string? key))
                {
                    return false;
                }
                JsonNode? value = Value(depth, '}');
                obj[key!] = value;
                if (Eat(','))
                {
                    continue;
                }
                if (Eat('}'))
                {
                    result = obj;
                    return true;
                }
                return false;
            }
        }

        private bool TryArray(int depth, out JsonArray? result)
        {
            result = null;
            if (depth >= ReadDepth)
            {
                TooDeep = true;
                return false;
            }
            if (!Eat('['))
            {
                return false;
            }
            var array = new JsonArray();
            if (Eat(']'))
            {
                result = array;
                return true;
            }
            while (true)
            {
                array.Add(Value(depth, ']'));
                if (Eat(','))
                {
                    continue;
                }
                if (Eat(']'))
                {
                    result = array;
                    return true;
                }
                return false;
            }
        }

        /// <summary>A value inside a container closed by <paramref name="close"/>: a nested container when it parses, else a scalar.</summary>
        private JsonNode? Value(int depth, char close)
        {
            int start = _pos;
            if (start < text.Length && text[start] == '{')
            {
                if (TryObject(depth + 1, out JsonObject? obj) && EndsValue(_pos, close))
                {
                    return obj;
                }
                _pos = start;
            }
            else if (start < text.Length && text[start] == '[')
            {
                if (TryArray(depth + 1, out JsonArray? array) && EndsValue(_pos, close))
                {
                    return array;
                }
                _pos = start;
            }
            int end = ScalarEnd(start, close);
            _pos = end;
            return Scalar(text[start..end]);
        }

        /// <summary>The first place where a scalar may end: a separator or the closing bracket that leaves the rest well formed.</summary>
        private int ScalarEnd(int start, char close)
        {
            for (int i = start; i < text.Length; i++)
            {
                if (EndsValue(i, close))
                {
                    return i;
                }
            }
            return text.Length;
        }

        private bool EndsValue(int i, char close)
        {
            if (i >= text.Length)
            {
                return false;
            }
            if (text[i] == ',')
            {
                // In an object the next member starts with a quoted key; in an array anything may follow.
                return close == ']' || LooksLikeKey(i + 1);
            }
            return text[i] == close && ClosesWell(i + 1);
        }

        private bool ClosesWell(int next) =>
            next >= text.Length || text[next] is ',' or '}' or ']';

        private bool LooksLikeKey(int at)
        {
            if (at >= text.Length || text[at] != '"')
            {
                return false;
            }
            int endQuote = text.IndexOf("\":", at + 1, StringComparison.Ordinal);
            return endQuote > at;
        }

        private bool TryKey(out string? key)
        {
            key = null;
            if (!Eat('"'))
            {
                return false;
            }
            int endQuote = text.IndexOf("\":", _pos, StringComparison.Ordinal);
            if (endQuote < 0)
            {
                return false;
            }
            key = text[_pos..endQuote];
            _pos = endQuote + 2;
            return true;
        }

        private bool Eat(char c)
        {
            if (_pos < text.Length && text[_pos] == c)
            {
                _pos++;
                return true;
            }
            return false;
        }
    }
}
