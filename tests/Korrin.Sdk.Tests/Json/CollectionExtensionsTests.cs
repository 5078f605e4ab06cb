/*
 * Checks the extension methods that write dictionaries as text, merge dictionaries or JSON
 * objects, and append to a sequence. Each test compares exact text or contents, so a change in
 * which side wins on a shared key shows up here.
 */
using Korrin.Libs.JSON;
using Korrin.Tools.Extensions;

namespace Korrin.Sdk.Tests.Json;

public class CollectionExtensionsTests
{
    [Fact]
    public void Dictionary_text_quotes_strings_and_leaves_other_values_bare()
    {
        var d = new Dictionary<string, object?> { ["n"] = 5, ["s"] = "hi", ["f"] = 1.5, ["b"] = true };
        // The bool comes out as .NET writes it, "True" with a capital, so this text is not always
        // valid JSON.
        Assert.Equal("{\"n\":5,\"s\":\"hi\",\"f\":1.5,\"b\":True}", d.ConvertToJSON());
        Assert.Equal("{}", new Dictionary<string, object?>().ConvertToJSON());
        // A null value writes nothing after its colon, and every trailing comma goes.
        Assert.Equal("{\"x\":}", new Dictionary<string, object?> { ["x"] = null }.ConvertToJSON());
    }

    [Fact]
    public void Merging_adds_new_keys_and_replaces_only_when_asked()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        d.Add(new Dictionary<string, int> { ["a"] = 2, ["b"] = 3 }, replace: false);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 3 }, d);
        d.Add(new Dictionary<string, int> { ["a"] = 9 }, replace: true);
        Assert.Equal(9, d["a"]);
    }

    [Fact]
    public void Fusing_dictionaries_keeps_the_earliest_and_fusing_objects_the_latest()
    {
        IDictionary<string, int>[] dicts = [new Dictionary<string, int> { ["a"] = 1 }, new Dictionary<string, int> { ["a"] = 2, ["b"] = 3 }];
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 3 }, dicts.Fuse());

        var fused = new[] { JsonValue.Parse("{\"a\":1}"), JsonValue.Parse("{\"a\":2,\"b\":3,\"e\":\"\"}") }.Fuse();
        // The later object wins on "a", and the empty string under "e" is left out of the result.
        Assert.Equal("{\"a\":2,\"b\":3}", fused.ToString());
    }

    [Fact]
    public void IntoString_lists_types_and_pairs()
    {
        var d = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        Assert.Equal("Directory<System.String, System.Int32> :\nKey : a - Value : 1\nKey : b - Value : 2", d.IntoString());
    }

    [Fact]
    public void Sequence_add_gives_a_new_sequence()
    {
        var bas = new List<int> { 1, 2 };
        // The cast is needed to reach the extension method, since List's own Add would be picked
        // otherwise and returns nothing. The result is read after 99 is added to the list, so it
        // must not follow later changes.
        var more = ((IEnumerable<int>)bas).Add(3);
        bas.Add(99);
        Assert.Equal([1, 2, 3], more);
        Assert.Equal([1, 2, 99], bas);
    }
}
