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
        using var m = new MatchFixture(kit: Kit(calls));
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
        Assert.Equal(("Red Runner", "100", "BUY"), (red.NameText!.Content, red.PriceText!.Content,
            red.BuyButton!.SceneObject.GetComponentInChildren<Text>()!.Content));
        Assert.False(red.OwnedText!.SceneObject.ActiveSelf);
        // Every icon comes from the server's own pictures.
        GameServer.StepUntil(m, () => lines.All(l => l.Icon!.Sprite?.Image is not null));

        // Two presses before the answer (no frame between them, so it cannot have come): one purchase.
        red.BuyButton.OnClick.Invoke();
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

        // Once answered, a press buys again.
        Screens.Click(m, red.BuyButton);
        GameServer.StepUntil(m, () => !red.alreadyClicked);
        Assert.Equal(2, calls.FormsTo("/shop/product/buy").Count);
        Assert.Equal(300, shop.Coins);
        Assert.Equal("OWNED ×2", red.OwnedText.Content);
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
}
