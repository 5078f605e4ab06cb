/*
 * Runs the same checks against the memory and the file implementation of IStoredSettings, so that
 * the two cannot drift apart. Open picks the implementation by name, Set stores a known value of
 * one kind, and AssertHoldsOnly reads the key back through each getter. Nothing here calls Save,
 * so the file store is tested on its values in memory.
 */
using Carena.Engine.Services;

namespace Carena.Engine.Tests.Services;

/// <summary>The typed table both stored settings implementations share.</summary>
public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Two stores times three kinds give six cases.
    /// </summary>
    public static TheoryData<string, StoredValueKind> StoresAndKinds()
    {
        var data = new TheoryData<string, StoredValueKind>();
        foreach (var store in new[] { "memory", "file" })
            foreach (var kind in new[] { StoredValueKind.Int, StoredValueKind.Float, StoredValueKind.String })
                data.Add(store, kind);
        return data;
    }

    public void Dispose() => _folder.Dispose();

    private IStoredSettings Open(string store) => store == "memory"
        ? new MemoryStoredSettings()
        : new FileStoredSettings(_folder.File("settings.json"), _log.Log);

    private static void Set(IStoredSettings s, string key, StoredValueKind kind)
    {
        switch (kind)
        {
            case StoredValueKind.Int:
                s.SetInt(key, 42);
                break;
            case StoredValueKind.Float:
                s.SetFloat(key, 4.2f);
                break;
            default:
                s.SetString(key, "forty-two");
                break;
        }
    }

    /// <summary>
    /// The defaults differ from the values Set stores, so a getter of the wrong kind that returned
    /// or converted the value would show. For an int key, GetInt gives 42, GetFloat -1 and
    /// GetString "none", or null when no default is passed.
    /// </summary>
    private static void AssertHoldsOnly(IStoredSettings s, string key, StoredValueKind kind)
    {
        Assert.True(s.HasKey(key));
        Assert.Equal(kind, s.GetKind(key));
        Assert.Equal(kind == StoredValueKind.Int ? 42 : -1, s.GetInt(key, -1));
        Assert.Equal(kind == StoredValueKind.Float ? 4.2f : -1f, s.GetFloat(key, -1f));
        Assert.Equal(kind == StoredValueKind.String ? "forty-two" : "none", s.GetString(key, "none"));
        Assert.Equal(kind == StoredValueKind.String ? "forty-two" : null, s.GetString(key));
    }

    [Theory]
    [MemberData(nameof(StoresAndKinds))]
    public void A_key_reads_only_as_the_kind_it_holds_and_another_kind_replaces_it(string store, StoredValueKind kind)
    {
        var s = Open(store);
        Set(s, "k", kind);
        AssertHoldsOnly(s, "k", kind);

        // One of the three rounds writes the kind already held, so plain overwriting is covered as
        // well as a change of kind.
        foreach (var other in new[] { StoredValueKind.Int, StoredValueKind.Float, StoredValueKind.String })
        {
            Set(s, "k", other);
            AssertHoldsOnly(s, "k", other);
        }
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void Absent_and_deleted_keys_read_as_the_default(string store)
    {
        var s = Open(store);
        Assert.False(s.HasKey("missing"));
        Assert.Equal(StoredValueKind.None, s.GetKind("missing"));
        Assert.Equal(7, s.GetInt("missing", 7));
        // NaN is not equal to itself, so the returned default is tested with IsNaN.
        Assert.True(float.IsNaN(s.GetFloat("missing", float.NaN)));
        Assert.Null(s.GetString("missing"));

        s.SetInt("a", 1);
        s.SetString("b", "x");
        s.DeleteKey("a");
        // Deleting a key that was never set must neither throw nor disturb the others.
        s.DeleteKey("never-set");
        Assert.False(s.HasKey("a"));
        Assert.Equal("x", s.GetString("b"));

        s.DeleteAll();
        Assert.False(s.HasKey("b"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void Text_cut_inside_a_surrogate_pair_is_kept_as_the_same_well_formed_text_for_key_and_value(string store)
    {
        var s = Open(store);
        string cut = "car \uD83D"; // the first half of an emoji
        // Key and value both contain the broken half. The next two reads show that lookups clean
        // the key in the same way, so the cut key and its well-formed spelling reach one entry.
        s.SetString(cut, cut + "!");
        Assert.Equal("car \uFFFD!", s.GetString(cut));
        Assert.Equal("car \uFFFD!", s.GetString("car \uFFFD"));
    }
}
