/*
 * Pins down the rules of the data cache: what a write stores, when it lands, when it expires and
 * what a removal takes away. A write is readable from memory at once and reaches the store at the
 * next update, which Step brings about. Restart begins a new run over the same store with memory
 * empty, so the reads after it show what was really stored. Time moves only through the fixture's
 * manual clock, which makes dates and lifetimes exact. A separate index in the store lists the
 * keys that RemoveAll deletes.
 */
using Carena.Engine.Services;
using Korrin.Module.Cache;

namespace Korrin.Sdk.Tests.Cache;

public sealed class DataCacheTests : IDisposable
{
    private readonly CacheFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_int_is_stored_in_its_envelope_at_the_next_update()
    {
        DataCache.CacheValue(3, "TQRA_ScoreKey");
        Assert.False(_f.Store.HasKey("TQRA_ScoreKey"));
        Assert.Equal(3, DataCache.GetInt("TQRA_ScoreKey"));

        _f.Step();
        // The "data" member is JSON text inside JSON: an array with one object that holds the
        // value under "value". The date comes from the manual clock, and a write without a time
        // gets the lifetime -1.
        Assert.Equal("{\"data\":\"[{\\\"value\\\":3}]\",\"date\":1766497000123,\"lifetime\":-1}", _f.Store.GetString("TQRA_ScoreKey"));
        Assert.Equal("[\"TQRA_ScoreKey\"]", _f.Store.GetString(DataCache.KeyForKeys));
    }

    /// <summary>
    /// Lifetimes are in milliseconds and a month counts as 30 days: 30 x 86,400,000 =
    /// 2,592,000,000, which is too large for an int. A count of zero stays 0 and does not turn into
    /// the -1 of a write without a time.
    /// </summary>
    [Theory]
    [InlineData(1L, TIME_UNIT.Months, "2592000000")]
    [InlineData(3L, TIME_UNIT.Days, "259200000")]
    [InlineData(0L, TIME_UNIT.Hours, "0")]
    public void The_lifetime_is_the_count_times_the_unit(long time, TIME_UNIT unit, string lifetime)
    {
        DataCache.CacheValue("hi", "k", time, unit, keepOnLogout: true);
        _f.Step();
        Assert.Equal($"{{\"data\":\"[{{\\\"value\\\":\\\"hi\\\"}}]\",\"date\":1766497000123,\"lifetime\":{lifetime}}}", _f.Store.GetString("k"));
        // A key written with keepOnLogout is stored but never enters the index, which is how it
        // outlives RemoveAll.
        Assert.Equal("[]", _f.Store.GetString(DataCache.KeyForKeys));
    }

    [Fact]
    public void A_value_of_this_run_is_served_from_memory_past_its_lifetime_and_with_force_reset()
    {
        DataCache.CacheValue(5, "k", 1, TIME_UNIT.Seconds);
        DataCache.CacheValue(1.5f, "f", 0);
        _f.Step();
        _f.Time.Advance(TimeSpan.FromHours(1));
        // For a value written in this run neither its age nor forceReset is looked at: the
        // lifetime is 1 second, an hour has passed, and 5 still comes back.
        Assert.Equal(5, DataCache.GetInt("k", forceReset: true));
        Assert.Equal(1.5f, DataCache.GetFloat("f"));

        _f.Restart();
        // Memory is gone after the restart, so the stored ages now count. The entry of 1 second
        // and the one with lifetime 0 have both expired, the reads give -1 and NaN as defaults,
        // and they delete the entries as they go.
        Assert.Equal(-1, DataCache.GetInt("k"));
        Assert.True(float.IsNaN(DataCache.GetFloat("f")));
        Assert.False(_f.Store.HasKey("k"));
        Assert.False(_f.Store.HasKey("f"));
    }

    /// <summary>
    /// An entry expires once its age reaches its lifetime: at 999 ms of 1000 the 7 is still read,
    /// at exactly 1000 ms the default is given and the key is deleted.
    /// </summary>
    [Theory]
    [InlineData(999, 7)]
    [InlineData(1000, -1)]
    public void After_a_restart_an_entry_expires_when_its_whole_lifetime_has_passed(int elapsedMs, int expected)
    {
        DataCache.CacheValue(7, "k", 1, TIME_UNIT.Seconds);
        _f.Step();
        _f.Restart();
        _f.Time.Advance(TimeSpan.FromMilliseconds(elapsedMs));
        Assert.Equal(expected, DataCache.GetInt("k"));
        Assert.Equal(expected != -1, _f.Store.HasKey("k"));
    }

    [Fact]
    public void A_stored_entry_read_with_force_reset_is_deleted()
    {
        DataCache.CacheValue(true, "b");
        _f.Step();
        _f.Restart();
        Assert.True(DataCache.GetBool("b"));
        // The plain read before this one did not make the entry a value of this run; otherwise it
        // would now be served from memory as true. With forceReset the stored entry is deleted and
        // the default returned.
        Assert.False(DataCache.GetBool("b", forceReset: true));
        Assert.False(_f.Store.HasKey("b"));
    }

    [Fact]
    public void Defaults_for_missing_keys_and_conversion_defaults_for_entries_without_value()
    {
        Assert.Equal(42, DataCache.GetInt("never", 42));
        Assert.Equal("dflt", DataCache.GetString("never", "dflt"));
        DataCache.CacheJSONObject(Korrin.Libs.JSON.JsonValue.Parse("{\"other\":1}"), "novalue");
        DataCache.CacheJSONObject(Korrin.Libs.JSON.JsonValue.Parse("{\"other\":1}"), "novalue2");
        // The entry exists but has no "value" member, so the result is the conversion default 0
        // and not the 42 passed in. The caller's default is only for keys that give no entry.
        Assert.Equal(0, DataCache.GetInt("novalue", 42));
        Assert.Equal("", DataCache.GetString("novalue2", "dflt"));
        // An empty text is left out by object add, so it reads back as the empty conversion default.
        DataCache.CacheValue("", "empty");
        Assert.Equal("", DataCache.GetString("empty", "dflt"));
    }

    /// <summary>
    /// The first three texts make parsing fail, in the envelope or in its "data", and log an error.
    /// The last two are valid JSON but no envelope, and are dropped without an error in the log.
    /// </summary>
    [Theory]
    [InlineData("not json at all", true)]
    [InlineData("{\"data\":\"[{\\\"value\\\":", true)]
    [InlineData("{\"data\":\"oops\",\"date\":1,\"lifetime\":-1}", true)]
    [InlineData("[1,2,3]", false)]
    [InlineData("\"text\"", false)]
    public void A_stored_entry_holding_garbage_is_deleted_on_read_and_gives_the_default(string stored, bool logged)
    {
        _f.Store.SetString("TQRA_Old", stored);
        Assert.Equal(11, DataCache.GetInt("TQRA_Old", 11));
        Assert.False(_f.Store.HasKey("TQRA_Old"));
        Assert.Equal(logged, _f.Kit.Errors.Any(e => e.StartsWith("Error:", StringComparison.Ordinal)));
        Assert.Equal("[]", _f.Store.GetString(DataCache.KeyForKeys));
    }

    [Fact]
    public void Entries_the_cache_cannot_read_but_need_not_delete_stay()
    {
        // The store holds a number here where the cache expects text. The read gives the default
        // and leaves the number alone.
        _f.Store.SetInt("TQRA_Number", 12);
        Assert.Equal(-1, DataCache.GetInt("TQRA_Number"));
        Assert.Equal(12, _f.Store.GetInt("TQRA_Number"));

        // The envelope can be read, but its data is an object where an array is asked for, so the
        // answer is null and the entry stays.
        _f.Store.SetString("obj", "{\"data\":\"{}\",\"date\":1,\"lifetime\":-1}");
        Assert.Null(DataCache.GetJSONArray("obj"));
        Assert.True(_f.Store.HasKey("obj"));

        // The opposite case: the array is fine, but its first element is 5 and not an object.
        DataCache.CacheJSONArray(Korrin.Libs.JSON.JsonValue.Parse("[5]"), "notobj");
        Assert.Null(DataCache.GetJSONObject("notobj"));
        Assert.Contains("Nothing on dataCache at : notobj", _f.Kit.Errors);
    }

    [Fact]
    public void The_logout_index_lists_every_write_and_starts_empty_each_run()
    {
        for (int i = 0; i < 5; i++)
            DataCache.CacheValue(i, "TQRA_KilledKey");
        DataCache.CacheValue(9, "kept", keepOnLogout: true);
        _f.Step();
        // The index gets one entry for each write and is not made unique, so five writes of one
        // key list it five times.
        Assert.Equal("[\"TQRA_KilledKey\",\"TQRA_KilledKey\",\"TQRA_KilledKey\",\"TQRA_KilledKey\",\"TQRA_KilledKey\"]",
            _f.Store.GetString(DataCache.KeyForKeys));

        DataCache.RemoveOne("TQRA_KilledKey");
        Assert.False(_f.Store.HasKey("TQRA_KilledKey"));
        // A removal takes one entry out of the index, not all that name the key: five become four.
        Assert.Equal(4, Korrin.Libs.JSON.JsonValue.Parse(_f.Store.GetString(DataCache.KeyForKeys)!).Count);
        // With no stored value left, a second removal changes nothing.
        DataCache.RemoveOne("TQRA_KilledKey");
        Assert.Equal(4, Korrin.Libs.JSON.JsonValue.Parse(_f.Store.GetString(DataCache.KeyForKeys)!).Count);

        DataCache.CacheValue(1, "old");
        _f.Step();
        _f.Restart();
        Assert.Equal("[]", _f.Store.GetString(DataCache.KeyForKeys));
        Assert.False(DataCache.IsInitiliazed);
        DataCache.CacheValue(2, "new");
        _f.Step();
        // RemoveAll goes by this run's index. "new" is listed, "old" belongs to the index of the
        // run before, and "kept" was never listed, so only "new" is deleted.
        DataCache.RemoveAll();
        Assert.False(_f.Store.HasKey("new"));
        Assert.True(_f.Store.HasKey("old"));
        Assert.True(_f.Store.HasKey("kept"));
    }

    [Fact]
    public void A_removal_in_the_frame_of_a_write_cancels_the_write_and_a_later_write_lands()
    {
        // Never stored: the write of the frame is cancelled, in memory and in the store.
        DataCache.CacheValue(1, "fresh");
        DataCache.RemoveOne("fresh");
        Assert.Equal(-1, DataCache.GetInt("fresh"));
        // The frame is stepped to show that no write is left waiting that would bring the key
        // back.
        _f.Step();
        Assert.False(_f.Store.HasKey("fresh"));
        Assert.DoesNotContain("fresh", _f.Store.GetString(DataCache.KeyForKeys)!, StringComparison.Ordinal);

        // Stored earlier and written again in the frame: both the old value and the queued one are gone.
        DataCache.CacheValue(1, "older");
        _f.Step();
        DataCache.CacheValue(2, "older");
        DataCache.CacheValue(3, "older");
        DataCache.RemoveOne("older");
        // Checked before the next step: the old stored value goes at once, while the step below
        // proves that both queued writes are gone too.
        Assert.False(_f.Store.HasKey("older"));
        Assert.Equal(-1, DataCache.GetInt("older"));
        _f.Step();
        Assert.False(_f.Store.HasKey("older"));

        // A write after the removal, in the same frame, is the key's value from then on.
        DataCache.CacheValue(4, "again");
        DataCache.RemoveOne("again");
        // A removal cancels only the writes queued before it, so this later one still lands.
        DataCache.CacheValue(5, "again");
        _f.Step();
        // After the restart the reads can only come from the store, which confirms the outcome of
        // all three cases.
        _f.Restart();
        Assert.Equal(-1, DataCache.GetInt("fresh"));
        Assert.Equal(-1, DataCache.GetInt("older"));
        Assert.Equal(5, DataCache.GetInt("again"));
    }

    [Fact]
    public void Reads_before_start_up_give_nothing_and_a_write_starts_the_cache()
    {
        _f.RestartUnstarted();
        Assert.Null(DataCache.GetJSONArray("x"));
        Assert.Equal(-1, DataCache.GetInt("x"));
        // No Initialize has run since the restart; the write starts the cache itself, whereas the
        // reads above only gave null and the default.
        DataCache.CacheValue(4, "x");
        Assert.Equal(4, DataCache.GetInt("x"));
    }

    [Fact]
    public void Records_are_kept_as_given_in_this_run_and_rebuilt_after_a_restart()
    {
        var list = new List<Score> { new() { name = "a", points = 1 }, null!, new() { name = "b", points = 2 } };
        DataCache.CacheList(list, "scores");
        // The cache keeps the caller's own list, missing record included, so a later change to
        // that list would show in the cache.
        Assert.Same(list, DataCache.GetList<Score>("scores"));
        // Caching an empty list is ignored and does not clear the key; RemoveOne is the way to do
        // that.
        DataCache.CacheList(new List<Score>(), "scores");
        Assert.Same(list, DataCache.GetList<Score>("scores"));

        var byName = new Dictionary<string, Score> { ["x"] = new() { name = "x", points = 3 } };
        DataCache.CacheDictionary(byName, "dict");
        var listed = new Dictionary<string, List<Score>> { ["l"] = [new() { name = "y", points = 4 }, new() { name = "z", points = 5 }], ["e"] = [] };
        DataCache.CacheListedDictionary(listed, "listed");
        DataCache.CacheOne(new Score { name = "one", points = 6 }, "one");
        _f.Step();
        // The missing record is skipped when the list is written, so three elements become two.
        Assert.Equal("[{\"name\":\"a\",\"points\":1},{\"name\":\"b\",\"points\":2}]",
            Korrin.Libs.JSON.JsonValue.Parse(_f.Store.GetString("scores")!)["data"].Value);

        _f.Restart();
        var back = DataCache.GetList<Score>("scores")!;
        Assert.Equal(["a", "b"], back.Select(s => s.name));
        // A list read from the store is built anew at each read, so callers do not share it as
        // they do in the run that wrote it.
        Assert.NotSame(back, DataCache.GetList<Score>("scores"));
        Assert.Equal(3, DataCache.GetDictionary<Score>("dict")!["x"].points);
        var l = DataCache.GetListedDictionary<Score>("listed")!;
        Assert.Equal([4, 5], l["l"].Select(s => s.points));
        // An empty list inside a dictionary is stored and comes back empty, unlike an empty list
        // cached on its own.
        Assert.Empty(l["e"]);
        Assert.Equal(6, DataCache.GetOne<Score>("one")!.points);
        Assert.Null(DataCache.GetOne<Score>("none"));
    }

    [Fact]
    public void A_list_of_only_missing_records_replaces_the_list_in_memory_but_stores_nothing()
    {
        // The list has one element, so it is not ignored as an empty one would be and replaces
        // what memory holds. With the missing record skipped nothing is left to write, and no key
        // appears in the store.
        var empty = new List<Score> { null! };
        DataCache.CacheList(empty, "s");
        _f.Step();
        Assert.Same(empty, DataCache.GetList<Score>("s"));
        Assert.False(_f.Store.HasKey("s"));
    }

    [Fact]
    public void Writes_reach_a_file_store_and_survive_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "carena-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            _f.Restart(FileStoredSettings.InFolder(dir, _f.Kit.World.Log));
            DataCache.CacheValue("Player", "TQRA_Name", keepOnLogout: true);
            _f.Step();
            // A new store object is opened on the same folder, so the name can only come from what
            // was written to disk.
            _f.Restart(FileStoredSettings.InFolder(dir, _f.Kit.World.Log));
            Assert.Equal("Player", DataCache.GetString("TQRA_Name"));
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }
}
