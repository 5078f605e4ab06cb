using Carena.Engine.Services;

namespace Carena.Game.Tests.Frontend;

/// <summary>Catalogue entries for tests, and a match over them whose catalogue has started.</summary>
internal static class Catalogue
{
    public static CatalogueEntry Free(string name, string look = "Pebble") => new() { Name = name, Look = look };

    public static CatalogueEntry Rewarded(string name, int count, string look = "Stretch") =>
        new() { Name = name, Look = look, Unlock = UnlockType.Rewarded, RewardedCount = count };

    public static CatalogueEntry Url(string name, string url = "https://example.com/carena") =>
        new() { Name = name, Look = "Courier", Unlock = UnlockType.URL, Url = url };

    public static CatalogueEntry Premium(string name, UnlockType type = UnlockType.Premium) =>
        new() { Name = name, Look = "Titan", Unlock = type, PremiumBundleId = "bundle." + name };

    public static CatalogueEntry Earned(string name, AchievementType type, AchievementCategory category, int amount,
        OneTimeAchievementKey key = OneTimeAchievementKey.None) => new()
    {
        Name = name,
        Look = "Brute",
        Unlock = UnlockType.Achievement,
        Achievement = new Achievement { type = type, category = category, amount = amount, oneTimeAchievementKey = key }.Validate(),
    };

    /// <summary>A match over a catalogue, run until the catalogue's start routine has built its first display.</summary>
    /// <param name="ads">Install the desktop's sponsor ads and wait for the first video to load (rewarded cars need one).</param>
    public static MatchFixture Match(IEnumerable<CatalogueEntry> cars, int seed = 3, MemoryStoredSettings? store = null,
        bool playedBefore = true, bool ads = false)
    {
        var list = cars.ToList();
        var m = new MatchFixture(seed, c =>
        {
            c.NbOfFood = 0;
            c.Catalogue = list;
        }, start: !ads, store: store);
        if (ads)
        {
            PlatformFixture.InstallAds(m.World);
            m.Frames(1);
            m.Gm.uiManager.Splash?.updatePercentage(1f);
            m.Seconds(PlatformFixture.LoadSeconds + 0.1);
        }
        m.Frames(1);
        if (playedBefore)
            m.MarkPlayedBefore();
        Assert.True(m.Gm.shopManager.IsReady);
        return m;
    }

    public static ShopCar Car(MatchFixture m, string name) => m.Gm.shopManager.shopCars.Single(c => c.name == name);

    public static string Text(ShopCar car, string button, string child) =>
        Screens.Child(car.GetButton(button), child);
}
