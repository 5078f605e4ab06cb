/*
 * Pins down the behaviour of JsonValue, the mutable tree that Parse returns and that NewObject,
 * NewArray and FromString build by hand. Tests change or read a tree and then mostly check the
 * text from ToString, which shows content and member order at once. A central idea is the
 * placeholder: indexing a missing member gives an absent node that knows its place, and some reads
 * or an assignment through it create the member. Other tests fix the conversion rules, number and
 * string text, comparison with null, and the single error type for bad input.
 */
using Korrin.Libs.JSON;

namespace Korrin.Sdk.Tests.Json;

public class JsonValueTests
{
    [Fact]
    public void Object_add_skips_empty_names_null_like_values_and_empty_strings()
    {
        var o = JsonValue.NewObject();
        o.Add("name", "");
        o.Add("nothing", JsonValue.Null);
        o.Add("missing", (string?)null);
        o.Add("", 5);
        // Indexing a missing name gives a placeholder, and adding that placeholder is skipped like
        // a null.
        o.Add("absent", o["never"]);
        Assert.Equal(0, o.Count);
        Assert.False(o.Has("name"));
        var name = o["name"];
        Assert.True(name.IsAbsent);
        // A caller who stored "" reads "" back even though the member was never kept.
        Assert.Equal("", name.AsString);
        Assert.True(name == null);
        Assert.Equal("{}", o.ToString());

        var a = JsonValue.NewArray();
        a.Add(JsonValue.Null);
        a.Add(o["never"]);
        a.Add((string?)null);
        a.Add(JsonValue.FromString(null));
        a.Add("");
        // Arrays differ from objects here: the four null-like values are skipped as well, but the
        // empty string is kept as an element.
        Assert.Equal("[\"\"]", a.ToString());
        // A missing string does not replace an element either; a given empty text does.
        a[0] = (string?)null;
        Assert.Equal("[\"\"]", a.ToString());
        a.Add("x");
        a[1] = "";
        Assert.Equal("[\"\",\"\"]", a.ToString());
    }

    [Fact]
    public void Adding_an_existing_member_replaces_it_in_place()
    {
        var o = JsonValue.NewObject().Accumulate("a", 1).Accumulate("b", 2).Accumulate("c", 3);
        o.Add("b", "two");
        Assert.Equal(["a", "b", "c"], o.Keys);
        // The new value may be of another type; "b" still keeps its place between "a" and "c".
        Assert.Equal("{\"a\":1,\"b\":\"two\",\"c\":3}", o.ToString());
        // The object itself comes back even when nothing was added, so a chain of calls can go on.
        Assert.Same(o, o.SafeAccumulate("d", JsonValue.Null));
        Assert.False(o.Has("d"));
    }

    [Fact]
    public void Large_objects_keep_order_and_lookup_through_adds_and_removals()
    {
        var o = JsonValue.NewObject();
        for (int i = 0; i < 20; i++)
            o.Add("k" + i, i);
        o.Add("k5", 500);
        Assert.Equal(500, o["k5"].AsInt);
        o.RemoveAt(0);
        o.Remove("k10");
        // Twenty members less k0 and k10; adding k5 again replaced its value and did not raise the
        // count.
        Assert.Equal(18, o.Count);
        Assert.Equal("k1", o.Keys[0]);
        // Both removals came before k19 and moved it from position 19 to 17, so a lookup by name
        // must follow the shift.
        Assert.Equal(19, o["k19"].AsInt);
        Assert.False(o.Has("k10"));
        Assert.Equal(500, o["k5"].AsInt);
    }

    [Fact]
    public void Array_remove_at_moves_later_elements_down()
    {
        var a = JsonValue.Parse("[1,2,3,4]");
        a.RemoveAt(1);
        Assert.Equal("[1,3,4]", a.ToString());
        // An index past the end removes nothing and returns a real null, while reading past the
        // end gives an absent node.
        Assert.Null(a.RemoveAt(7));
        Assert.True(a[10].IsAbsent);
    }

    [Fact]
    public void Reading_the_placeholder_as_a_value_creates_the_member_with_its_default()
    {
        var o = JsonValue.NewObject();
        // This read changes the object: it stores "i" with the value 0. The reads of a bool,
        // float, array and object below do the same, in this order, as the text at the end shows.
        Assert.Equal(0, o["i"].AsInt);
        Assert.False(o["b"].AsBool);
        Assert.Equal(0, o["f"].AsFloat);
        Assert.NotNull(o["arr"].AsArray);
        Assert.NotNull(o["obj"].AsObject);
        // Text and long reads create nothing.
        Assert.Equal("", o["s"].AsString);
        Assert.Equal(0L, o["l"].AsLong);
        Assert.Equal("{\"i\":0,\"b\":false,\"f\":0,\"arr\":[],\"obj\":{}}", o.ToString());

        // A path of placeholders is created whole.
        o["p"]["q"]["r"] = 7;
        Assert.Equal(7, o["p"]["q"]["r"].AsInt);
        // Reading a member of a string node gives a placeholder that creates nothing.
        var s = JsonValue.FromString("x");
        // A string cannot hold members, so the read gives the default and the node keeps its text.
        Assert.Equal(0, s["y"].AsInt);
        Assert.Equal("x", s.Value);
    }

    /// <summary>
    /// Columns: JSON text, then the expected int, long, double and bool. Fractions are cut towards
    /// zero (-2.9 gives -2) and values too large stop at the type's maximum. Text that is no number
    /// reads as 0. The bool follows the text, not the number: "0" and {} are true, while null, the
    /// empty string and "False" are false.
    /// </summary>
    public static TheoryData<string, int, long, double, bool> Conversions => new()
    {
        { "2.9", 2, 2, 2.9, true },
        { "-2.9", -2, -2, -2.9, true },
        { "\"12\"", 12, 12, 12, true },
        { "\"abc\"", 0, 0, 0, true },
        { "\"yes\"", 0, 0, 0, true },
        { "\"\"", 0, 0, 0, false },
        { "\"False\"", 0, 0, 0, false },
        { "\"TRUE\"", 0, 0, 0, true },
        { "0", 0, 0, 0, true },
        { "true", 0, 0, 0, true },
        { "null", 0, 0, 0, false },
        { "1e300", int.MaxValue, long.MaxValue, 1e300, true },
        { "\"9007199254740993\"", int.MaxValue, 9007199254740993, 9007199254740992, true },
        { "{}", 0, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Number_and_bool_reads_follow_the_text_rules(string json, int i, long l, double d, bool b)
    {
        var v = JsonValue.Parse(json);
        Assert.Equal(i, v.AsInt);
        Assert.Equal(l, v.AsLong);
        Assert.Equal(d, v.AsDouble);
        Assert.Equal(b, v.AsBool);
        Assert.Equal(i, (int)v);
        Assert.Equal(b, (bool)v);
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, halfway between two doubles, and must round to the even one,
    /// 9007199254740992.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("-0.0")]
    [InlineData("0.1")]
    [InlineData("-12.375")]
    [InlineData("4.35")]
    [InlineData("0.30000000000000004")]
    [InlineData("1766497000123")]
    [InlineData("9007199254740992")]
    [InlineData("9007199254740993")]
    [InlineData("123456789.123456789")]
    [InlineData("0.0000000000000000000001")]
    [InlineData("1e5")]
    [InlineData("-2.5E-3")]
    [InlineData("18446744073709551616")]
    public void Numbers_read_the_double_nearest_their_text(string text)
    {
        double expected = double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        double read = JsonValue.Parse("[" + text + "]")[0].AsDouble;
        // The bits are compared because -0 and 0 are equal as doubles but differ in their sign
        // bit.
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(read));
    }

    [Fact]
    public void Member_names_repeated_or_varying_between_records_keep_their_own_place()
    {
        // Sibling records whose names differ at the same position, one written with an escape.
        var list = JsonValue.Parse("[{\"ab\":1,\"c\":2},{\"a\\u0062\":3,\"d\":4},{\"c\":5,\"ab\":6,\"c\":7}]");
        Assert.Equal(["ab", "c"], list[0].Keys);
        Assert.Equal(["ab", "d"], list[1].Keys);
        Assert.Equal(3, list[1]["ab"].AsInt);
        Assert.Equal(["c", "ab"], list[2].Keys);
        // The repeated "c" keeps its first place but takes the later value, 7 instead of 5.
        Assert.Equal("{\"c\":7,\"ab\":6}", list[2].ToString());

        // Records parsed with the same names change independently, and their key lists stay live.
        var records = JsonValue.Parse("[{\"a\":1,\"b\":2},{\"a\":3,\"b\":4},{\"a\":5}]");
        var firstKeys = records[0].Keys;
        records[0].Add("c", 9);
        records[1].Remove("a");
        // The list was taken before "c" was added and still shows it, so Keys is a view and not a
        // copy.
        Assert.Equal(["a", "b", "c"], firstKeys);
        Assert.Equal(["b"], records[1].Keys);
        Assert.Equal(["a"], records[2].Keys);
        Assert.Equal("[{\"a\":1,\"b\":2,\"c\":9},{\"b\":4},{\"a\":5}]", records.ToString());

        // A large object: a repeated name keeps its first place and takes the last value.
        var text = new System.Text.StringBuilder("{");
        for (int i = 0; i < 100; i++)
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"\"k{i}\":{i},");
        // The loop leaves a comma at the end, so the two repeated names can follow directly: the
        // first and the last of the hundred.
        text.Append("\"k0\":-1,\"k99\":-99}");
        var big = JsonValue.Parse(text.ToString());
        Assert.Equal(100, big.Count);
        Assert.Equal("k0", big.Keys[0]);
        Assert.Equal(-1, big["k0"].AsInt);
        // Read by position: k99 is still at index 99 and holds the repeated value.
        Assert.Equal(-99, big[99].AsInt);
        Assert.Equal(50, big["k50"].AsInt);
    }

    /// <summary>
    /// The bare form drops the quotes of strings and writes bools with a capital, so it cannot be
    /// parsed again in general. Value gives this form too, and ToString gives the JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"x\",\"b\":[1,\"y\"]}", "{\"a\":x,\"b\":[1,y]}", "{\"a\":\"x\",\"b\":[1,\"y\"]}")]
    [InlineData("{\"f\":true}", "{\"f\":True}", "{\"f\":true}")]
    [InlineData("{\"n\":null,\"o\":{\"t\":1766497000123}}", "{\"n\":null,\"o\":{\"t\":1766497000123}}", "{\"n\":null,\"o\":{\"t\":1766497000123}}")]
    [InlineData("[0.5,-3,1e20]", "[0.5,-3,1E+20]", "[0.5,-3,1E+20]")]
    public void Stringified_writes_values_bare_while_ToString_writes_json(string json, string stringified, string compact)
    {
        var v = JsonValue.Parse(json);
        Assert.Equal(stringified, v.Stringified);
        Assert.Equal(compact, v.ToString());
        Assert.Equal(stringified, v.Value);
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    public void A_bool_reads_as_capitalised_text(bool value, string text)
    {
        JsonValue v = value;
        Assert.Equal(text, v.Value);
        Assert.Equal(text, (string?)v);
        // Only the JSON text is in lower case; code that compares Value must expect "True" or
        // "False".
        Assert.Equal(text.ToLowerInvariant(), v.ToString());
    }

    /// <summary>
    /// 0.1f is widened to a double before it is stored, so the digits are those of the nearest
    /// float and not "0.1".
    /// </summary>
    [Theory]
    [InlineData(1766497000123d, "1766497000123")]
    [InlineData(999999999999999d, "999999999999999")]
    [InlineData(-42d, "-42")]
    [InlineData(0.1f, "0.10000000149011612")]
    [InlineData(2.5d, "2.5")]
    public void Numbers_are_written_as_plain_digits_up_to_fifteen_digits(double value, string text)
    {
        JsonValue v = value;
        Assert.Equal(text, v.ToString());
        Assert.Equal(text, v.Value);
        Assert.Equal(value, JsonValue.Parse(v.ToString()).AsDouble);
    }

    [Fact]
    public void Strings_are_escaped_as_json_requires_and_read_back_unchanged()
    {
        // The lone surrogate is joined on as a char. It has no valid UTF-8 form, so it is written
        // as an escape, while the paired emoji and the accented letter stay as they are.
        string text = "q\"b\\n\n\t\u0001é😀" + '\uD800' + "end";
        JsonValue v = text;
        string json = v.ToString();
        Assert.Equal("\"q\\\"b\\\\n\\n\\t\\u0001é😀\\ud800end\"", json);
        Assert.Equal("[\"q\\\"b\\\\n\\n\\t\\u0001é😀\"]", JsonValue.NewArray().Accumulate2("q\"b\\n\n\t\u0001é😀"));
    }

    [Fact]
    public void The_implicit_text_of_a_node()
    {
        Assert.Null((string?)JsonValue.Null);
        // An absent member converts to null here, although its AsString gives the empty string.
        Assert.Null((string?)JsonValue.NewObject()["x"]);
        Assert.Equal("{\"a\":\"x\"}", (string?)JsonValue.Parse("{\"a\":\"x\"}"));
        Assert.Equal("x", (string?)JsonValue.FromString("x"));
    }

    [Fact]
    public void Null_like_nodes_compare_equal_to_null_and_other_nodes_by_reference()
    {
        var o = JsonValue.NewObject();
        Assert.True(JsonValue.Null == null);
        Assert.True(o["x"] == JsonValue.Null);
        Assert.False(o == null);
        // Two empty objects are different: apart from null-like nodes, == compares references and
        // not contents.
        Assert.True(o != JsonValue.NewObject());
        var same = o;
        Assert.True(o == same);
    }

    /// <summary>
    /// Empty, cut off, foreign and trailing text, and a null argument as well, end in one exception
    /// type, so a caller needs a single catch.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":1")]
    [InlineData("<html><body>502</body></html>")]
    [InlineData("{\"a\":1} x")]
    [InlineData(null)]
    public void Malformed_text_raises_the_parse_error(string? text)
    {
        Assert.Throws<JsonParseException>(() => JsonValue.Parse(text));
    }

    [Fact]
    public void Deep_nesting_is_refused_without_exhausting_the_stack()
    {
        string deep = new string('[', 100_000);
        // .NET cannot catch a stack overflow, which would end the whole test process, so depth has
        // to come back as an ordinary parse error. A depth of 200 must still be read and written.
        Assert.Throws<JsonParseException>(() => JsonValue.Parse(deep));
        string ok = new string('[', 200) + new string(']', 200);
        Assert.Equal(ok, JsonValue.Parse(ok).ToString());
    }
}

internal static class JsonTestExtensions
{
    /// <summary>
    /// Adds the element to the given array itself and returns the array's JSON text, not the node,
    /// so it ends a chain.
    /// </summary>
    public static string Accumulate2(this JsonValue array, string element)
    {
        array.Add(element);
        return array.ToString();
    }
}
