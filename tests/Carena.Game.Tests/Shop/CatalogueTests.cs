/*
 * Plays the car catalogue inside a simulated match and checks how cars of each unlock type are
 * unlocked, selected, counted and shown. Every test builds its match with Catalogue.Match and
 * finds a car by name, then either clicks its tile on screen through ClickTile or calls
 * car.Click() directly. Results are read from the ShopManager, the UI texts and markers, and the
 * static DataCache. Time moves on only through m.Seconds and m.Frames, so a delayed effect such as
 * an unlock or a video has to be waited for before it is asserted.
 */
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;
using Korrin.Module.Cache;

namespace Carena.Game.Tests.Frontend;

public sealed class CatalogueTests
{
    // Opens the catalogue on a car's page and clicks its button as a player does.
    private static void ClickTile(MatchFixture m, ShopCar car)
    {
        // A test may click several times in a row; the check keeps a second call from entering the
        // shop again while it is already open.
        if (m.Gm.gameStatus != GameStatus.Shop)
            m.Gm.GoToShop();
        m.Gm.uiManager.scrollToShopCar(car);
        m.Seconds(0.4); // the page slides into place
        // The button is looked up by its child name, so renaming SelectButton in the tile makes
        // this helper fail with a null reference.
        Screens.Click(m, Tools.getChildWithName(car.SceneObject, "SelectButton")!.GetComponent<Button>());
    }

    [Fact]
    public void A_rewarded_car_counts_three_videos_down_then_unlocks_and_is_selected()
    {
        using var m = Catalogue.Match([Catalogue.Free("Pebble"), Catalogue.Rewarded("Stretch", 3)], ads: true);
        var car = Catalogue.Car(m, "Stretch");
        var shop = m.Gm.shopManager;
        Assert.False(car.isUnlocked());
        Assert.Equal("x 3", Catalogue.Text(car, "Rewarded", "Text"));
        Assert.True(car.GetButton("Rewarded")!.ActiveSelf);

        // Two of the three videos run in the loop: the label goes from x 3 to x 2 to x 1 and the
        // car stays locked each time. The third is played after the loop because it unlocks the
        // car instead of lowering the label.
        foreach (string left in (string[])["x 2", "x 1"])
        {
            ClickTile(m, car);
            WatchVideo(m);
            Assert.False(car.isUnlocked());
            Assert.Equal(left, Catalogue.Text(car, "Rewarded", "Text"));
        }
        ClickTile(m, car);
        WatchVideo(m);

        Assert.True(car.isUnlocked());
        Assert.Same(car, shop.playersCar);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, DataCache.GetInt(ShopCar.remainingRewardedKey + "Stretch", -1));
        Assert.Equal("Stretch", DataCache.GetString(ShopManager.selectedKey));
        Assert.True(car.GetButton("Selected")!.ActiveSelf);
        // Pebble is free and Stretch has just been unlocked, so both cars of this catalogue count.
        Assert.Equal("2 / 2", m.Gm.uiManager.skinsUnlockedText!.Content);
        // The human drives the selected car.
        m.Gm.GoToMenu();
        var me = m.Play();
        // Only the renderer's alpha is forced to 1, so a transparent car at spawn cannot fail the
        // comparison; the catalogue image has to be opaque by itself.
        Assert.Equal(car.carImage.Color, me.renderer!.Color.WithAlpha(1f));
    }

    [Fact]
    public void A_car_of_one_video_unlocks_at_the_first_reward()
    {
        using var m = Catalogue.Match([Catalogue.Free("Pebble"), Catalogue.Rewarded("Bubble", 1, "Bubble")], ads: true);
        var car = Catalogue.Car(m, "Bubble");
        // Clicks the car object without opening the catalogue. The count goes from 1 to 0 with
        // this one video, and that same reward has to unlock and select the car.
        car.Click();
        WatchVideo(m);
        Assert.True(car.isUnlocked());
        Assert.Same(car, m.Gm.shopManager.playersCar);
    }

    private sealed class CountingOpener : IUrlOpener
    {
        /// <summary>
        /// Keeps the addresses in the order they were opened; Open reports success without starting
        /// a browser.
        /// </summary>
        public List<string> Opened { get; } = [];

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    [Fact]
    public void A_url_car_clicked_twice_within_a_second_opens_the_link_twice_and_unlocks_once()
    {
        using var m = Catalogue.Match([Catalogue.Free("Pebble"), Catalogue.Url("Courier")]);
        var opener = new CountingOpener();
        // Has to be registered before the first click, so that both clicks reach the counting
        // opener.
        m.World.Services.Set<IUrlOpener>(opener);
        var shop = m.Gm.shopManager;
        var car = Catalogue.Car(m, "Courier");
        int unlockedBefore = shop.nbUnlocked, newBefore = shop.newCarsToSee;

        // The clicks fall at 0 and 0.5 seconds, and each unlock is due a second later. At 0.5 the
        // car is still locked, at 1.1 the first unlock has run, and at 1.7 the second one, due at
        // 1.5, has run too.
        car.Click();
        m.Seconds(0.5);
        car.Click();
        Assert.Equal(2, opener.Opened.Count);
        Assert.False(car.isUnlocked(), "the unlock waits a second after the click");
        m.Seconds(0.6);
        Assert.True(car.isUnlocked());
        m.Seconds(0.6);

        // The second unlock finds the car unlocked already and must not count it again.
        Assert.Equal(unlockedBefore + 1, shop.nbUnlocked);
        Assert.Same(car, shop.playersCar);
        // Each unlock played the animation; a car that was never counted as new counts nothing off.
        Assert.Equal(newBefore, shop.newCarsToSee);
        Assert.False(m.Gm.uiManager.shopNewMarker!.ActiveSelf);
        Assert.Equal(2, car.animator!.TriggerCount(ShopCar.UnlockTrigger));
    }

    [Fact]
    public void Totals_leave_out_premium_packs_and_a_locked_premium_car_is_hidden()
    {
        var cars = new List<CatalogueEntry> { Catalogue.Free("Pebble"), Catalogue.Free("Dune", "Dune") };
        for (int i = 0; i < 6; i++)
            cars.Add(Catalogue.Rewarded("R" + i, 2));
        cars.Add(Catalogue.Premium("PackA", UnlockType.PremiumPack));
        cars.Add(Catalogue.Premium("PackB", UnlockType.PremiumPack));
        using var m = Catalogue.Match(cars);
        var shop = m.Gm.shopManager;

        // Two free cars and six rewarded ones make 8; the two packs are left out. With the two
        // free cars unlocked the label reads 2 / 8 and the bar is filled to 2 / 8 = 0.25.
        Assert.Equal(8, shop.totalCars);
        Assert.Equal("2 / 8", m.Gm.uiManager.skinsUnlockedText!.Content);
        Assert.Equal(0.25f, m.Gm.uiManager.skinsUnlockedBar!.FillAmount);

        using var premium = Catalogue.Match([Catalogue.Free("Pebble"), Catalogue.Premium("Gold")], seed: 4);
        var gold = Catalogue.Car(premium, "Gold");
        Assert.False(gold.SceneObject.ActiveSelf);
        // A 1 under the bundle id stands for a purchase. UpdateShopUI then refreshes the tiles,
        // and the hidden one appears.
        DataCache.CacheValue(1, gold.premiumBundleId);
        premium.Gm.shopManager.UpdateShopUI();
        Assert.True(gold.SceneObject.ActiveSelf);
        // A Premium car, unlike a PremiumPack, is part of the totals: Pebble and the bought Gold
        // give 2 / 2.
        Assert.Equal("2 / 2", premium.Gm.uiManager.skinsUnlockedText!.Content);
    }

    [Fact]
    public void Clicking_the_selected_car_or_an_unlocked_premium_pack_changes_nothing()
    {
        using var m = Catalogue.Match([Catalogue.Free("Pebble"), Catalogue.Premium("Pack", UnlockType.PremiumPack),
            new CatalogueEntry { Name = "Phone", Look = "Dune", Unlock = UnlockType.Mobile }]);
        var shop = m.Gm.shopManager;
        var pebble = Catalogue.Car(m, "Pebble");
        var pack = Catalogue.Car(m, "Pack");
        DataCache.CacheValue(1, pack.premiumBundleId);
        // isUnlocked follows the cached value at once, with no UpdateShopUI in between.
        Assert.True(pack.isUnlocked());
        int newCars = shop.newCarsToSee;

        pebble.Click();
        pack.Click();
        Catalogue.Car(m, "Phone").Click();
        // Waits longer than the one second a delayed unlock takes, so a late change would still be
        // caught by the assertions below.
        m.Seconds(1.5);

        Assert.Same(pebble, shop.playersCar);
        Assert.Equal(newCars, shop.newCarsToSee);
        Assert.False(Catalogue.Car(m, "Phone").isUnlocked());
    }

    [Fact]
    public void A_stored_car_that_is_no_longer_in_the_catalogue_falls_back_to_the_first_without_rewriting_it()
    {
        var store = new MemoryStoredSettings();
        // The inner block disposes of the first match before the second one starts on the same
        // store, which is what carries the selection over.
        using (var first = Catalogue.Match([Catalogue.Free("Pebble"), Catalogue.Free("Gone", "Dune")], store: store))
        {
            Catalogue.Car(first, "Gone").Click();
            first.Frames(1);
        }
        using var again = Catalogue.Match([Catalogue.Free("Pebble"), Catalogue.Free("Dune", "Dune")], store: store);

        Assert.Equal("Pebble", again.Gm.shopManager.playersCar!.name);
        // The fallback changes only playersCar; the stored name stays as the player left it.
        Assert.Equal("Gone", DataCache.GetString(ShopManager.selectedKey));
    }

    [Fact]
    public void A_marked_car_shows_the_new_cars_marker_until_the_catalogue_shows_it()
    {
        using var m = Catalogue.Match([Catalogue.Free("Pebble"), Catalogue.Free("Dune", "Dune")]);
        var car = Catalogue.Car(m, "Dune");
        var marker = m.Gm.uiManager.shopNewMarker!;

        car.MarkToPlayUnlock();
        Assert.True(marker.ActiveSelf);
        Assert.True(car.ShouldAnimateUnlock());
        // The dot stays on the CARS button until the catalogue is looked at.
        m.Seconds(3.0);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(1, m.Gm.shopManager.newCarsToSee);
        m.Gm.GoToShop();
        // A short stay in the open catalogue is enough to play the pending unlock, which clears
        // the car's mark and takes it off newCarsToSee.
        m.Seconds(0.3);

        Assert.False(marker.ActiveSelf);
        Assert.False(car.ShouldAnimateUnlock());
        Assert.Equal(0, m.Gm.shopManager.newCarsToSee);
    }

    [Fact]
    public void No_bot_wears_the_colour_of_the_players_car()
    {
        using var m = Catalogue.Match([Catalogue.Free("Pebble"), Catalogue.Free("Dune", "Dune")], seed: 8);
        Catalogue.Car(m, "Dune").Click();
        var me = m.Play();
        // With a single bot a clash of colours could be missed by luck; thirty spawns make it
        // likely to show if the player's colour were not kept out.
        for (int i = 0; i < 30; i++)
            m.Room.SpawnBot(false, false);

        var mine = me.renderer!.Color.WithAlpha(1f);
        foreach (var bot in m.Bots)
            Assert.NotEqual(mine, bot.renderer!.Color.WithAlpha(1f));
        Assert.NotNull(Tools.getChildWithName(me.obj, "PlayerMarker"));
        Assert.All(m.Bots, b => Assert.Null(Tools.getChildWithName(b.obj, "PlayerMarker")));
    }

    // The sponsor card runs its video to the end (it closes itself), then the next video loads.
    private static void WatchVideo(MatchFixture m) =>
        m.Seconds(PlatformFixture.VideoSeconds + PlatformFixture.LoadSeconds + 0.2);
}
