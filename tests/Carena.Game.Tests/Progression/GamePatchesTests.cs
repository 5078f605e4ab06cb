using Carena.Engine.Services;
using Korrin.Module.Cache;
using Korrin.Module.Patching;

namespace Carena.Game.Tests.Frontend;

public sealed class GamePatchesTests
{
    private static MatchFixture StartAt(MemoryStoredSettings store, string version)
    {
        var m = new MatchFixture(store: store, kit: o => o with { Version = () => version });
        m.Frames(2); // the catalogue's start routine has run and what it cached reached the store
        return m;
    }

    [Fact]
    public void A_start_after_an_update_records_the_patched_version_and_a_bad_one_is_logged_without_stopping_the_game()
    {
        var store = new MemoryStoredSettings();
        using (var m = StartAt(store, "1.1"))
        {
            // A device that never stored a version counts as 1.0, so the first start of 1.1 is an update.
            Assert.Equal("1.1", DataCache.GetString(PatchingApplier.KEY_VERSION));
            Assert.Empty(m.Errors.Errors);

            // A stored version that is no dotted number stops the next start's patches, not the game.
            DataCache.CacheValue("1.x", PatchingApplier.KEY_VERSION, -1, TIME_UNIT.Milliseconds, true);
            m.Frames(1);
        }
        using (var m = StartAt(store, "1.2"))
        {
            Assert.Contains(m.Errors.Errors, e => e.StartsWith("Error:the version patches stopped", StringComparison.Ordinal));
            Assert.True(m.Gm.shopManager.IsReady);
            Assert.Equal("1.2", DataCache.GetString(PatchingApplier.KEY_VERSION));
        }
        using (var m = StartAt(store, "1.2"))
            Assert.Empty(m.Errors.Errors);
    }
}
