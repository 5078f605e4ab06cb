using Carena.Engine.Services;
using Carena.Engine.UI;
using Korrin;
using Korrin.API;
using Korrin.Hub;
using Korrin.Module.ShopOnline;
using Korrin.Sdk.Tests.Support;

namespace Carena.Game.Tests.Frontend.Online;

/// <summary>The hub's shop in the game against our server: the seeded products in the game's lines, the coins, a purchase
/// made once for two quick presses, a purchase refused for coins that changes nothing, and the purchase kept for the next start.</summary>
public sealed class HubShopTests(GameServer server) : IClassFixture<GameServer>
{
    private Func<KorrinOptions, KorrinOptions> Kit(RecordingHandler? calls = null) => o => server.Kit()(o) with
    {
        StreamingAssetsFolder = Path.Combine(Repo.Root, "content", "streaming-assets"),
        HttpHandler = calls,
    };

    // A catalogue with the shop's cars as premium entries (their stored key is the product's id).
    private static void WithShopCars(MatchContent c) => c.Catalogue =
    [
        Catalogue.Free("Pebble"), Catalogue.Free("Dune", "Dune"),
        new CatalogueEntry { Name = "Red Runner", Look = "Wedge", Unlock = UnlockType.Premium, PremiumBundleId = "car_red" },
        new CatalogueEntry { Name = "Gold Rush", Look = "Arrow", Unlock = UnlockType.Premium, PremiumBundleId = "car_gold" },
    ];

    private static string Caption(HubShopLine line) => line.BuyButton!.SceneObject.GetComponentInChildren<Text>()!.Content;

    // The menu's leaderboard button, then the Shop tab; back once its lines and the coins show.
    private static ShopPage OpenShop(MatchFixture m)
    {
        var ui = m.Gm.uiManager;
        GameServer.StepUntil(m, () => SaveManager.Instance is { onlineStartPending: false });
        ui.LeaderboardButton!.OnClick.Invoke();
        GameServer.StepUntil(m, () => ui.Hub!.Hub is { PagesStarted: true });
        var hub = ui.Hub!.Hub!;
        Assert.Equal(["Ranks", "Apps", "Profile", "Shop"], hub.pages.Select(p => p.Name));
        Screens.Click(m, hub.buttons[(int)PAGE_ENUM.SHOP].GetComponent<Button>());
        var shop = (ShopPage)hub.pages[(int)PAGE_ENUM.SHOP];
        Assert.True(shop.SceneObject.ActiveInHierarchy);
        GameServer.StepUntil(m, () => shop.Filled && shop.Coins is not null);
        return shop;
    }

    private static HubShopLine Line(ShopPage shop, string id) =>
        shop.Builder!.Lines.Cast<HubShopLine>().Single(l => l.Product!.ProductId == id);

    private static T Answer<T>(MatchFixture m, Korrin.Promises.IPromise<T> promise)
    {
        T? value = default;
        Exception? error = null;
        promise.Done(v => value = v, e => error = e);
        GameServer.StepUntil(m, () => promise.State != Korrin.Promises.PromiseState.Pending);
        Assert.Null(error);
        return value!;
    }

    [Fact]
    public void The_shop_lists_the_products_by_category_and_two_quick_presses_buy_once()
    {
        var calls = new RecordingHandler();
        using var m = new MatchFixture(adjust: WithShopCars, kit: Kit(calls));
        var shop = OpenShop(m);
        Assert.Equal(500, shop.Coins);
        Assert.Equal("500", shop.CoinsText!.Content);
        var lines = shop.Builder!.Lines.Cast<HubShopLine>().ToList();
        Assert.Equal(["car_red", "car_blue", "car_gold", "boost_shield", "boost_magnet"], lines.Select(l => l.Product!.ProductId));
        Assert.Equal(2, shop.Builder.contentsPerCategories.Count);
        Assert.Equal(3, shop.Builder.contentsPerCategories[0].Children.Count);
        Assert.Equal(["CARS", "BOOSTS"], shop.List!.Transform.Children
            .Select(c => c.Find("Title")!.SceneObject.GetComponent<Text>()!.Content));
        var red = lines[0];
        Assert.Equal(("Red Runner", "100", "BUY"), (red.NameText!.Content, red.PriceText!.Content, Caption(red)));
        // One accent action per screen: the lines' buttons are not accent ones.
        Assert.All(lines, l => Assert.NotEqual(UIStyle.Accent, l.BuyButton!.GetComponent<Image>()!.Color));
        Assert.False(red.OwnedText!.SceneObject.ActiveSelf);
        // Each boost says what it does in the next run.
        Assert.Contains("7 s longer", lines[3].DescriptionText!.Content, StringComparison.Ordinal);
        Assert.Contains("first minute", lines[4].DescriptionText!.Content, StringComparison.Ordinal);
        // Every icon comes from the server's own pictures.
        GameServer.StepUntil(m, () => lines.All(l => l.Icon!.Sprite?.Image is not null));
        var catalogue = m.Gm.shopManager;
        var car = Catalogue.Car(m, "Red Runner");
        int unlockedBefore = catalogue.nbUnlocked;
        Assert.False(car.isUnlocked());
        Assert.False(car.SceneObject.ActiveSelf);

        // Two presses before the answer (no frame between them, so it cannot have come): one purchase.
        red.BuyButton!.OnClick.Invoke();
        red.BuyButton.OnClick.Invoke();
        GameServer.StepUntil(m, () => !red.alreadyClicked);
        Assert.Single(calls.FormsTo("/shop/product/buy"));
        Assert.Equal(1, red.Purchases);
        Assert.Equal(400, shop.Coins);
        Assert.Equal("400", shop.CoinsText.Content);
        Assert.Equal(1, red.Product!.Quantity);
        Assert.True(red.OwnedText.SceneObject.ActiveSelf);
        Assert.Equal("OWNED", red.OwnedText.Content);
        Assert.Equal(ShopPage.BoughtKey, shop.NoticeKey);

        // The car is the catalogue's now: its tile shows, it is counted, and the carousel offers it unlocked.
        Assert.True(car.isUnlocked());
        Assert.True(car.SceneObject.ActiveSelf);
        Assert.Equal(unlockedBefore + 1, catalogue.nbUnlocked);
        var ui = m.Gm.uiManager;
        Assert.False(ui.CarouselView!.Locked[ui.RingCars.IndexOf("Red Runner")]);
        Assert.True(ui.CarouselView.Locked[ui.RingCars.IndexOf("Gold Rush")]);

        // An owned car is never bought again: the button reads SELECT, and a press selects it.
        m.Frames();
        Assert.Equal("SELECT", Caption(red));
        Screens.Click(m, red.BuyButton);
        GameServer.StepUntil(m, () => !red.alreadyClicked);
        m.Frames();
        Assert.Single(calls.FormsTo("/shop/product/buy"));
        Assert.Equal(400, shop.Coins);
        Assert.Same(car, catalogue.playersCar);
        Assert.Equal("SELECTED", Caption(red));
        Assert.Equal("BUY", Caption(lines[3]));

        // A boost is bought again and again.
        var shield = lines[3];
        for (int i = 1; i <= 2; i++)
        {
            Screens.Click(m, shield.BuyButton);
            GameServer.StepUntil(m, () => !shield.alreadyClicked);
            Assert.Equal(i, ShopPurchases.BoostCount("boost_shield"));
        }
        Assert.Equal("OWNED ×2", shield.OwnedText!.Content);
        Assert.Equal(300, shop.Coins);
        Assert.Empty(m.Errors.Errors);
    }

    [Fact]
    public void A_purchase_refused_for_coins_shows_the_refusal_and_changes_nothing_and_a_purchase_is_kept_for_the_next_start()
    {
        var store = new MemoryStoredSettings();
        var calls = new RecordingHandler();
        using (var m = new MatchFixture(store: store, kit: Kit(calls)))
        {
            var shop = OpenShop(m);
            var gold = Line(shop, "car_gold");
            Screens.Click(m, gold.BuyButton);
            GameServer.StepUntil(m, () => !gold.alreadyClicked);
            Assert.Equal(ShopPage.NotEnoughCoinsKey, shop.NoticeKey);
            Assert.True(shop.Notice!.SceneObject.ActiveSelf);
            Assert.Equal("Not enough coins for this one.", shop.Notice.Content);
            Assert.Equal(500, shop.Coins);
            Assert.Equal(0, gold.Product!.Quantity);
            Assert.False(gold.OwnedText!.SceneObject.ActiveSelf);
            // The server holds nothing for the player and the same coins.
            Assert.Empty(Answer(m, ShopAPI.GetMine<Product>()));
            Assert.Equal(500, Answer(m, SDK.Instance.Account!.ReloadMyself()).Coins);

            var shield = Line(shop, "boost_shield");
            Screens.Click(m, shield.BuyButton);
            GameServer.StepUntil(m, () => !shield.alreadyClicked);
            Assert.Equal(450, shop.Coins);
            m.Frames();
        }

        // The next start, over the same stored settings: the same account, its coins and the product owned.
        using (var m = new MatchFixture(store: store, kit: Kit(calls)))
        {
            var shop = OpenShop(m);
            Assert.Equal(450, shop.Coins);
            Assert.Equal(1, Line(shop, "boost_shield").Product!.Quantity);
            Assert.True(Line(shop, "boost_shield").OwnedText!.SceneObject.ActiveSelf);
            Assert.Equal(0, Line(shop, "car_gold").Product!.Quantity);
        }
    }

    [Fact]
    public void A_bought_car_is_selectable_after_a_restart_over_the_same_stored_settings()
    {
        var store = new MemoryStoredSettings();
        using (var m = new MatchFixture(adjust: WithShopCars, store: store, kit: Kit()))
        {
            var shop = OpenShop(m);
            m.Frames(2);
            var red = Line(shop, "car_red");
            Screens.Click(m, red.BuyButton);
            GameServer.StepUntil(m, () => !red.alreadyClicked);
            Assert.True(Catalogue.Car(m, "Red Runner").isUnlocked());
            m.Frames();
        }

        // Without opening the shop: the stored purchase unlocks the car, and the carousel's arrows reach it.
        using (var m = new MatchFixture(adjust: WithShopCars, store: store, kit: Kit()))
        {
            m.Frames(2);
            var car = Catalogue.Car(m, "Red Runner");
            Assert.True(car.isUnlocked());
            Assert.False(Catalogue.Car(m, "Gold Rush").isUnlocked());
            var ui = m.Gm.uiManager;
            Assert.False(ui.CarouselView!.Locked[ui.RingCars.IndexOf("Red Runner")]);
            for (int i = 0; i < ui.RingCars.Count && m.Gm.shopManager.playersCar != car; i++)
                Screens.Click(m, ui.TurnRightButton);
            Assert.Same(car, m.Gm.shopManager.playersCar);
            m.Play();
            var (body, look) = (m.Human!.renderer!.Color, car.carImage.Color);
            Assert.Equal((look.R, look.G, look.B), (body.R, body.G, body.B));
        }
    }

    [Fact]
    public void A_boost_bought_in_the_shop_is_used_by_the_next_run_only_and_once_on_the_server()
    {
        var store = new MemoryStoredSettings();
        using var m = new MatchFixture(store: store, kit: Kit());
        var shop = OpenShop(m);
        m.Frames(2);
        var shield = Line(shop, "boost_shield");
        shield.BuyButton!.OnClick.Invoke();
        GameServer.StepUntil(m, () => !shield.alreadyClicked);
        Assert.Equal((1, 1), (shield.Product!.Quantity, ShopPurchases.BoostCount("boost_shield")));
        m.Gm.uiManager.Hub!.Close();
        m.Seconds(1);

        float normal = m.Content.PlayerVars.invincibilityDuration;
        m.Play();
        var boosts = RunBoosts.Of(m.World);
        Assert.True(boosts.Has(BoostKind.Shield));
        Assert.False(boosts.Has(BoostKind.Magnet));
        Assert.Equal(0, ShopPurchases.BoostCount("boost_shield"));
        m.Frames(2);
        var protection = m.Human!.obj.GetComponent<InvincibilityHandler>()!;
        Assert.Equal(normal + RunBoosts.ShieldExtraSeconds, protection.invincibilityDuration, 3);
        Assert.StartsWith("SHIELD ", m.Gm.uiManager.BoostMarks!.Shown, StringComparison.Ordinal);
        // The server counted the one used.
        GameServer.StepUntil(m, () => Answer(m, ShopAPI.GetMine<Product>()).TryGetValue("boosts", out var owned)
                                      && owned.Single(p => p.ProductId == "boost_shield").Quantity == 0);

        // The next run has none left: the usual protection, no mark.
        m.Human.lose();
        m.Frames();
        m.Gm.GoToMenu();
        m.Play();
        m.Frames(2);
        Assert.False(boosts.Has(BoostKind.Shield));
        Assert.Equal(normal, m.Human!.obj.GetComponent<InvincibilityHandler>()!.invincibilityDuration, 3);
        Assert.Equal("", m.Gm.uiManager.BoostMarks!.Shown);
        Assert.Empty(m.Errors.Errors);
    }
}
