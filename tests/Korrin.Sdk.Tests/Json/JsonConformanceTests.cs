/*
 * Runs the JSON parser over a shared folder of case files and compares it with System.Text.Json as
 * a second reader. The prefix of a file name picks the test: "y_" must parse, "n_" must be
 * refused, "i_" may go either way. The transform files hold edge values, where the trees must
 * match if both readers accept the text. AssertSame walks both trees together and does the
 * comparing. File names, not contents, are passed as theory data, and each test reads its own
 * bytes.
 */
using System.Text.Json;
using Korrin.Libs.JSON;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Json;

public class JsonConformanceTests
{
    private static string Folder(string sub) => Path.Combine(SharedFolder.Find(JsonCases.Folder), sub);

    // Where the cases are missing on a developer's machine the tables are empty and the tests are skipped;
    // under CI the lookup fails loudly.
    private static bool Skipped => SharedFolder.SkipReason(JsonCases.Folder) is not null;

    /// <summary>
    /// Gives the names of the parsing cases with this prefix, in ordinal order so that the list is
    /// the same under every culture. The skip check comes first because the folder can only be
    /// listed where it exists.
    /// </summary>
    public static TheoryData<string> Cases(string prefix)
    {
        var data = new TheoryData<string>();
        if (Skipped)
            return data;
        foreach (string f in Directory.GetFiles(Folder("test_parsing"), prefix + "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    public static TheoryData<string> Accepted => Cases("y_");
    public static TheoryData<string> Refused => Cases("n_");
    public static TheoryData<string> EitherWay => Cases("i_");

    public static TheoryData<string> Transforms
    {
        get
        {
            var data = new TheoryData<string>();
            if (Skipped)
                return data;
            foreach (string f in Directory.GetFiles(Folder("test_transform"), "*.json").Order(StringComparer.Ordinal))
                data.Add(Path.GetFileName(f));
            return data;
        }
    }

    private static byte[] Read(string sub, string name) => File.ReadAllBytes(Path.Combine(Folder(sub), name));

    [ConformanceFact]
    public void The_case_folders_hold_cases_of_every_kind()
    {
        // Lower bounds rather than exact counts: they catch a folder that is empty or cut short,
        // which would otherwise leave the theories with few or no cases.
        Assert.True(Accepted.Count > 50);
        Assert.True(Refused.Count > 100);
        Assert.True(EitherWay.Count > 10);
    }

    [ConformanceTheory]
    [MemberData(nameof(Accepted))]
    public void Valid_text_is_accepted_and_written_back_as_the_same_value(string name)
    {
        byte[] bytes = Read("test_parsing", name);
        var tree = JsonValue.Parse(bytes);
        // The written text parses again to an equal tree, per the second reader as well.
        string written = tree.ToString();
        using var doc = JsonDocument.Parse(bytes);
        // The second reader takes the original bytes and ours takes the text we wrote, so one
        // comparison covers both our reading and our writing.
        AssertSame(doc.RootElement, JsonValue.Parse(written));
    }

    [ConformanceTheory]
    [MemberData(nameof(Refused))]
    public void Invalid_text_is_refused_with_the_parse_error(string name)
    {
        byte[] bytes = Read("test_parsing", name);
        // Assert.Throws wants exactly this type, so an index or format error that escapes the
        // parser fails the test.
        Assert.Throws<JsonParseException>(() => JsonValue.Parse(bytes));
    }

    [ConformanceTheory]
    [MemberData(nameof(EitherWay))]
    public void Doubtful_text_is_answered_either_way_with_no_other_error(string name)
    {
        byte[] bytes = Read("test_parsing", name);
        try
        {
            var tree = JsonValue.Parse(bytes);
            // An accepted tree must also be writable, and its text is read again.
            JsonValue.Parse(tree.ToString());
        }
        catch (JsonParseException)
        {
            // Refusing is allowed for these.
        }
    }

    [ConformanceTheory]
    [MemberData(nameof(Transforms))]
    public void Edge_values_match_a_second_reader_when_both_accept(string name)
    {
        byte[] bytes = Read("test_transform", name);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException)
        {
            // The second reader refuses it: ours must still answer with its own error or a tree.
            try { JsonValue.Parse(bytes); } catch (JsonParseException) { }
            // There is no second tree to compare with, so the test ends here; an error of another
            // type would already have failed it.
            return;
        }
        // The elements of a JsonDocument can be read only until it is disposed, so the comparison
        // stays inside this block.
        using (doc)
        {
            JsonValue tree;
            try
            {
                tree = JsonValue.Parse(bytes);
            }
            catch (JsonParseException)
            {
                // Lone surrogates and numbers beyond the double range are refused on purpose.
                Assert.True(name.Contains("invalid", StringComparison.Ordinal) || name.StartsWith("number_", StringComparison.Ordinal), name);
                return;
            }
            AssertSame(doc.RootElement, tree);
        }
    }

    /// <summary>
    /// Compares one node and then its children by recursion; a difference at any depth fails the
    /// test.
    /// </summary>
    private static void AssertSame(JsonElement expected, JsonValue actual)
    {
        switch (expected.ValueKind)
        {
            case JsonValueKind.Object:
                Assert.True(actual.IsObject);
                // Names in the order they first appear, without repeats, which is the order our
                // Keys must have. For {"a":1,"b":2,"a":3} that is a, b.
                var names = new List<string>();
                foreach (var p in expected.EnumerateObject())
                {
                    if (!names.Contains(p.Name))
                        names.Add(p.Name);
                }
                Assert.Equal(names, actual.Keys);
                // Duplicate names: the last one read wins.
                foreach (var p in expected.EnumerateObject())
                {
                    // The inner loop runs to the end without a break, so the last value of a
                    // repeated name is left: 3 for "a" in {"a":1,"a":3}.
                    JsonElement last = p.Value;
                    foreach (var q in expected.EnumerateObject())
                        if (q.Name == p.Name)
                            last = q.Value;
                    AssertSame(last, actual[p.Name]);
                }
                break;
            case JsonValueKind.Array:
                Assert.True(actual.IsArray);
                // The lengths are compared first, since the loop below visits only the expected
                // elements and would not notice extra ones.
                Assert.Equal(expected.GetArrayLength(), actual.Count);
                int i = 0;
                foreach (var e in expected.EnumerateArray())
                    AssertSame(e, actual[i++]);
                break;
            case JsonValueKind.String:
                Assert.True(actual.IsString);
                Assert.Equal(expected.GetString(), actual.AsString);
                break;
            case JsonValueKind.Number:
                Assert.True(actual.IsNumber);
                // No tolerance is given: both readers must arrive at the same double.
                Assert.Equal(expected.GetDouble(), actual.AsDouble);
                break;
            case JsonValueKind.True:
            case JsonValueKind.False:
                Assert.True(actual.IsBool);
                Assert.Equal(expected.GetBoolean(), actual.AsBool);
                break;
            // For a parsed document the only kind left here is null.
            default:
                Assert.True(actual.IsNull);
                break;
        }
    }
}
