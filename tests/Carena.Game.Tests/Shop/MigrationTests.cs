/*
 * Checks how raw settings are moved into the envelopes of DataCache when a match starts. A
 * MemoryStoredSettings plays the part of the player's saved settings and can outlive a match, so a
 * second match on the same store acts as the next start of the game. ShopManager.migrationKey
 * marks the move as done, while the statistics also hold out when that marker is gone.
 */
using Carena.Engine.Services;
using Korrin.Module.Cache;

namespace Carena.Game.Tests.Frontend;

public sealed class MigrationTests
{
    /// <summary>
    /// One car for each case: Pebble is unlocked from the start, Stretch carries a count of
    /// remaining videos, and Courier unlocks through a link.
    /// </summary>
    private static readonly CatalogueEntry[] Cars =
        [Catalogue.Free("Pebble"), Catalogue.Rewarded("Stretch", 3), Catalogue.Url("Courier")];

    [Fact]
    public void A_fresh_install_gets_every_value_with_its_default_once()
    {
        var store = new MemoryStoredSettings();
        using (var m = Catalogue.Match(Cars, store: store, playedBefore: false))
            m.Frames(1);

        // Everything now sits in the cache's envelopes.
        foreach (string key in (string[])[ShopManager.selectedKey, "TQRA_UnlockedCar_Stretch", "TQRA_RemainingRewared_Stretch",
                     "TQRA_ShouldAnimateUnlock_Courier", "TQRA_TimePlayedKey", "TQRA_ScoreKey_total", "TQRA_KilledKey_best",
                     "TQRA_BestScoreKey_total", "TQRA_PlayerName", ShopManager.migrationKey])
            Assert.StartsWith("{\"data\"", store.GetString(key, ""));
        using var again = Catalogue.Match(Cars, store: store, playedBefore: false);
        Assert.Equal("Pebble", DataCache.GetString(ShopManager.selectedKey));
        // The -1 fallbacks show that the 3 and the 0 were really stored and are not what a missing
        // key would return.
        Assert.Equal(3, DataCache.GetInt("TQRA_RemainingRewared_Stretch", -1));
        Assert.Equal(0, DataCache.GetInt("TQRA_UnlockedCar_Courier", -1));
        Assert.Equal("Player", DataCache.GetString("TQRA_PlayerName"));

        // The marker is set, so a later start leaves values alone, even raw ones written since.
        store.SetInt("TQRA_UnlockedCar_Courier", 1);
        again.Gm.shopManager.TransferDataToLocalStorage();
        Assert.Equal(1, store.GetInt("TQRA_UnlockedCar_Courier", 0));
    }

    [Fact]
    public void Raw_values_of_an_earlier_version_move_into_the_cache()
    {
        var store = new MemoryStoredSettings();
        // The statistics keys differ by their ending: a bare key holds the last run, _best the
        // best values and _total the sums. The assertions below read each group back through its
        // own getter.
        store.SetString(ShopManager.selectedKey, "Stretch");
        store.SetInt("TQRA_UnlockedCar_Stretch", 1);
        store.SetInt("TQRA_RemainingRewared_Stretch", 0);
        store.SetString("TQRA_PlayerName", "Alex");
        store.SetFloat("TQRA_TimePlayedKey", 42.5f);
        store.SetInt("TQRA_ScoreKey", 17);
        store.SetInt("TQRA_KilledKey_best", 4);
        store.SetInt("TQRA_ScoreKey_total", 99);
        store.SetFloat("TQRA_TimeInBoostKey_total", 7.5f);

        using var m = Catalogue.Match(Cars, store: store, playedBefore: false);
        var save = SaveManager.Instance!;

        Assert.Equal("Stretch", m.Gm.shopManager.playersCar!.name);
        Assert.True(Catalogue.Car(m, "Stretch").isUnlocked());
        // Pebble is free, and Stretch is unlocked by its raw flag of 1.
        Assert.Equal(2, m.Gm.shopManager.nbUnlocked);
        Assert.Equal("Alex", save.GetPlayerName());
        Assert.Equal("Alex", m.Gm.uiManager.nameInput!.Content);
        Assert.Equal(42.5f, save.GetLastStats().timePlayed);
        Assert.Equal(17, save.GetLastStats().score);
        Assert.Equal(4, save.GetBestStats().killed);
        Assert.Equal(99, save.GetTotalStats().score);
        Assert.Equal(7.5f, save.GetTotalStats().timeInBoost);
        // No raw best score was written, so the move has to yield 0 here.
        Assert.Equal(0, save.GetBestStats().bestScore);
    }

    [Fact]
    public void Statistics_already_in_the_cache_are_not_moved_again()
    {
        var store = new MemoryStoredSettings();
        using (var m = new MatchFixture(5, c => c.NbOfFood = 0, store: store))
        {
            // Saving a last run also adds it to the totals, so one run with a score of 25 leaves
            // 25 in both places.
            SaveManager.Instance!.SaveLastStats(new SessionStats(30f, 25, 25, 25, 2, 10, 1f, 3));
            m.Frames(1);
        }
        store.DeleteKey(ShopManager.migrationKey); // as if the marker had been lost: the statistics guard themselves
        using var again = new MatchFixture(6, c => c.NbOfFood = 0, store: store);
        again.Frames(1);
        Assert.Equal(25, SaveManager.Instance!.GetLastStats().score);
        // A total other than 25 would mean that the run was counted twice or that its cached value
        // was overwritten.
        Assert.Equal(25, SaveManager.Instance.GetTotalStats().score);
    }
}
