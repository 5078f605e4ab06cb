/*
 * Checks which registered patches PatchingApplier runs, in what order, and which version it leaves
 * stored. StartAt plays one start of the game: it replaces the KitHost but keeps the same settings
 * store, so a stored version survives from one start to the next. RegisterPatches then does the
 * work, and _ran collects the patches that ran. StartAt has to come first in a test, because Store
 * steps the current host. The last tests exercise the version comparison by itself.
 */
using Carena.Engine.Services;
using Korrin.Module.Cache;
using Korrin.Module.Patching;
using Korrin.Sdk.Tests.Threading;

namespace Korrin.Sdk.Tests.Patching;

public sealed class PatchingApplierTests : IDisposable
{
    /// <summary>
    /// Lives as long as the test while hosts come and go, which is what makes a second StartAt a
    /// restart and not a fresh install.
    /// </summary>
    private readonly MemoryStoredSettings _store = new();
    private readonly List<string> _ran = [];
    private KitHost? _kit;

    public void Dispose() => _kit?.Dispose();

    // One start of the game at an application version, over the same stored settings as the starts before.
    private void StartAt(string? version)
    {
        if (_kit is not null)
        {
            _kit.Step(); // what was cached reaches the store at the next update
            _kit.Dispose();
        }
        _kit = new KitHost(options: new KorrinOptions { Store = _store, Version = () => version });
    }

    /// <summary>
    /// Plants a version as an earlier run would have left it. The step carries the cached value
    /// into the settings store.
    /// </summary>
    private void Store(string version)
    {
        DataCache.CacheValue(version, PatchingApplier.KEY_VERSION, -1, TIME_UNIT.Milliseconds, true);
        _kit!.Step();
    }

    // Patches that record their version when they run.
    private Dictionary<string, Action> Patches(params string[] versions) =>
        versions.ToDictionary(v => v, v => (Action)(() => _ran.Add(v)));

    private static string? Saved() => DataCache.GetString(PatchingApplier.KEY_VERSION);

    /// <summary>
    /// With 1.0 stored, 0.9 is skipped and the rest run sorted; 1.10 is newer than 1.9 because
    /// parts compare as numbers. With nothing stored, initial is the starting point, and with
    /// neither nothing runs or is saved. A stored version equal to the application's runs nothing,
    /// not even 2.0, yet going from 1.4 to 1.5 does run 2.0: the application version is no upper
    /// limit. In the last row 1.2.0 beats 1.2 by its extra part, while 1.02 equals 1.2.
    /// </summary>
    [Theory]
    [InlineData("1.0", null, "1.3", "1.1 1.3 0.9 1.2.5", "1.1 1.2.5 1.3", "1.3")]
    [InlineData("1.9", null, "1.10", "1.10 1.2 1.9", "1.10", "1.10")]
    [InlineData(null, "1.0", "1.1", "1.1", "1.1", "1.1")]
    [InlineData(null, null, "1.1", "1.0 1.1", "", null)]
    [InlineData("1.5", "1.0", "1.5", "1.5 2.0", "", "1.5")]
    [InlineData("1.4", null, "1.5", "2.0 1.5", "1.5 2.0", "1.5")]
    [InlineData("1.2", null, "1.2.0", "1.2 1.2.0 1.02", "1.2.0", "1.2.0")]
    public void The_patches_newer_than_the_stored_version_run_in_version_order(
        string? stored, string? initial, string app, string registered, string expected, string? saved)
    {
        StartAt(app);
        if (stored is not null)
            Store(stored);
        PatchingApplier.RegisterPatches(Patches(registered.Split(' ')), initial);

        Assert.Equal(expected, string.Join(" ", _ran));
        Assert.Equal(saved, Saved());
    }

    [Fact]
    public void Each_patch_runs_once_across_restarts_and_a_patch_ahead_of_the_application_runs_again_at_its_version()
    {
        var patches = Patches("1.1", "2.0");
        StartAt("1.1");
        PatchingApplier.RegisterPatches(patches, "1.0");
        Assert.Equal(["1.1", "2.0"], _ran);

        StartAt("1.1");
        PatchingApplier.RegisterPatches(patches, "1.0");
        Assert.Equal(["1.1", "2.0"], _ran);

        // What was stored is the application's version, 1.1, not that of the newest patch run.
        // Patch 2.0 is therefore still newer than the stored version and runs a second time.
        StartAt("2.0");
        PatchingApplier.RegisterPatches(patches, "1.0");
        Assert.Equal(["1.1", "2.0", "2.0"], _ran);
        Assert.Equal("2.0", Saved());

        // Passing null for the first version on a device that never stored one never runs or stores anything.
        _kit!.Step();
        // The step before this lets pending cached values reach the store first; otherwise the
        // step inside StartAt could write them back after the wipe.
        _store.DeleteAll();
        StartAt("3.0");
        PatchingApplier.RegisterPatches(Patches("3.0"), null);
        StartAt("3.0");
        PatchingApplier.RegisterPatches(Patches("3.0"), null);
        Assert.Equal(["1.1", "2.0", "2.0"], _ran);
        Assert.Null(Saved());
    }

    /// <summary>
    /// The last value is all digits but too large for a 32-bit integer. It must still surface as a
    /// FormatException, since Assert.Throws accepts the exact type and not an OverflowException.
    /// </summary>
    [Theory]
    [InlineData("1.x")]
    [InlineData("1..2")]
    [InlineData("99999999999.1")]
    public void A_bad_stored_version_fails_clearly_once_then_the_new_version_stands(string stored)
    {
        StartAt("1.3");
        Store(stored);
        var error = Assert.Throws<FormatException>(() => PatchingApplier.RegisterPatches(Patches("1.1", "1.2"), null));
        Assert.Contains("version", error.Message);
        Assert.Empty(_ran);
        // The application's version is saved despite the failure. The next start thus compares 1.3
        // with 1.3, and patches 1.1 and 1.2 are not run.
        Assert.Equal("1.3", Saved());

        StartAt("1.3");
        PatchingApplier.RegisterPatches(Patches("1.1", "1.2"), null);
        Assert.Empty(_ran);
    }

    [Fact]
    public void A_failing_patch_stops_the_later_ones_and_none_is_retried()
    {
        StartAt("1.3");
        Store("1.0");
        var patches = Patches("1.1", "1.3");
        // Added last, yet its turn comes between 1.1 and 1.3. That 1.3 does not run shows both the
        // sorting and the stop at the failure.
        patches["1.2"] = () => throw new InvalidOperationException("patch 1.2 broke");
        var error = Assert.Throws<InvalidOperationException>(() => PatchingApplier.RegisterPatches(patches, null));
        Assert.Equal("patch 1.2 broke", error.Message);
        Assert.Equal(["1.1"], _ran);

        StartAt("1.3");
        PatchingApplier.RegisterPatches(patches, null);
        Assert.Equal(["1.1"], _ran);
        Assert.Equal("1.3", Saved());
    }

    /// <summary>
    /// When the shared parts are equal the longer version is greater, so 1.2 is below 1.2.0. Null
    /// is below a version, and null against null gives -1, not 0.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2", "1.9.9", 1)]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.02", "1.2", 0)]
    [InlineData("1.2.9", "1.2.10", -1)]
    [InlineData("1", null, 1)]
    [InlineData(null, "1", -1)]
    [InlineData(null, null, -1)]
    public void Versions_compare_number_by_number(string? v1, string? v2, int expected)
    {
        Assert.Equal(expected, PatchingApplier.CompareVersionString(v1, v2));
        if (v1 is not null && v2 is not null)
            Assert.Equal(expected, PatchingApplier.CompareVersionArray(v1.Split('.'), v2.Split('.')));
    }

    /// <summary>
    /// In these pairs the parts before the malformed one are equal, so the comparison does get as
    /// far as reading it. An empty string splits into one empty part.
    /// </summary>
    [Theory]
    [InlineData("1..2", "1.3")]
    [InlineData("1.3", "1.b")]
    [InlineData("", "1")]
    public void A_part_that_is_not_a_number_is_a_format_error(string v1, string v2) =>
        Assert.Throws<FormatException>(() => PatchingApplier.CompareVersionString(v1, v2));
}
