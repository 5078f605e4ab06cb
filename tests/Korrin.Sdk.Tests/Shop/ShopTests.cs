/*
 * Runs the shop's calls against a seeded server and checks both the answers and the requests that
 * were sent. Each test opens its own HubWorld, steps it until a promise settles, and often counts
 * the recorded forms of a route to tell a cached answer from a fetched one. The catalogues with
 * and without ownership have separate cache entries, and buying or activating a product drops the
 * one with ownership, so the order of reads and purchases matters. ShopManager loads the owned
 * catalogue by itself while frames are stepped, once the kit has been started.
 */
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Module.ShopOnline;
using Korrin.Sdk.Tests.Hub;
using Korrin.Sdk.Tests.Support;
using Korrin.Tools.NET;

namespace Korrin.Sdk.Tests.Shop;

/// <summary>The online shop against our server's seeded catalogue: the cached catalogue, buying, the records, the
/// asset-bundle cache emptied once per application version.</summary>
public sealed class ShopTests(HubServer server) : IClassFixture<HubServer>
{
    /// <summary>
    /// Kept in the order the server lists them, cars before boosts, because the tests compare whole
    /// sequences.
    /// </summary>
    private static readonly string[] Seeded = ["car_red", "car_blue", "car_gold", "boost_shield", "boost_magnet"];

    /// <summary>
    /// For calls that must succeed: it steps frames until the promise settles and fails the test on
    /// a rejection. Tests that expect a refusal step the world and read the outcome themselves.
    /// </summary>
    private static T Settled<T>(HubWorld w, Korrin.Promises.IPromise<T> promise)
    {
        w.Net.StepUntilSettled(promise);
        var (value, error) = NetFixture.Outcome(promise);
        Assert.Null(error);
        return value!;
    }

    /// <summary>
    /// Flattens the categories in the dictionary's own order, so comparing with Seeded checks the
    /// order of categories as well as of products.
    /// </summary>
    private static List<string?> Ids(Dictionary<string, List<Product>> catalogue) =>
        catalogue.Values.SelectMany(l => l).Select(p => p.ProductId).ToList();

    [Fact]
    public void The_catalogue_is_asked_for_once_in_three_hours_and_with_and_without_ownership_never_mix()
    {
        using var w = new HubWorld(server.BaseUrl, "carena");
        var plain = Settled(w, ShopAPI.GetAllProducts<Product>(false));
        Assert.Equal(["cars", "boosts"], plain.Keys);
        Assert.Equal(Seeded, Ids(plain));
        var red = plain["cars"][0];
        Assert.Equal("Red Runner", red.Name);
        Assert.Equal(100, red.PriceCoins);
        // Relative to the server it came from: the kit takes it on whichever server it calls (see ShopIconRestartTests).
        Assert.Equal("/pictures/carena/shop/car_red.png", red.IconURL);
        // The ids are joined without a separator: "cars" + level 1 + "car_red", and below it
        // "cars" + "car_red".
        Assert.Equal("cars1car_red", red.CategoryLevelProductId);
        Assert.Equal("carscar_red", red.CategoryProductId);
        Assert.Equal("car_red", red.Assets["product_id"].AsString);
        Assert.Equal("Cars", red.Category["name"].AsString);

        // The same ids come back while the route still shows one form, so this read was answered
        // from the cache.
        Assert.Equal(Seeded, Ids(Settled(w, ShopAPI.GetAllProducts<Product>(false))));
        Assert.Single(w.Calls.FormsTo("/shop/product/get/all"));
        Assert.Empty(w.Calls.FormsTo("/shop/product/get/all/ownership"));

        // With ownership: its own call and key; then a buy, after which the owned catalogue is asked for again.
        Settled(w, ShopAPI.GetAllProducts<Product>(true));
        Assert.Single(w.Calls.FormsTo("/shop/product/get/all/ownership"));
        // A car is bought once.
        var bought = Settled(w, ShopAPI.BuyProduct(red, TRANSACTION_TYPE.COINS, 1));
        // A new player holds 500 coins, as the refused purchase below shows, and 500 - 100 for one
        // car leaves 400.
        Assert.Equal(400, bought.Data!["coins"].AsInt);
        // The purchase has dropped the owned catalogue from the cache, which is why the next read
        // with ownership makes a second call.
        Assert.Null(DataCache.GetListedDictionary<Product>(ShopAPI.Key_AllProductsOwnership));
        var owned = Settled(w, ShopAPI.GetAllProducts<Product>(true));
        Assert.Equal(2, w.Calls.FormsTo("/shop/product/get/all/ownership").Count);
        Assert.Equal(1, owned["cars"][0].Quantity);
        // The plain catalogue still says 0 after the purchase: it is the cached copy from before
        // and carries no ownership.
        Assert.Equal(0, Settled(w, ShopAPI.GetAllProducts<Product>(false))["cars"][0].Quantity);

        // Read back from the cache (written with "quantity"), the quantity owned is kept.
        w.Kit.Step();
        // Dropping the lists makes the next read rebuild the products from what was stored.
        // Otherwise the lists already read could answer, and the stored quantity would go
        // unchecked.
        DataCache.ClearLists();
        Assert.Equal(1, DataCache.GetListedDictionary<Product>(ShopAPI.Key_AllProductsOwnership)!["cars"][0].Quantity);
        Assert.Equal(2, w.Calls.FormsTo("/shop/product/get/all/ownership").Count);

        // Three hours on, the catalogue is asked for again.
        w.Net.Time.Advance(TimeSpan.FromHours(3) + TimeSpan.FromSeconds(1));
        Settled(w, ShopAPI.GetAllProducts<Product>(false));
        Assert.Equal(2, w.Calls.FormsTo("/shop/product/get/all").Count);
    }

    /// <summary>
    /// Both types must send the same fields, but only the coin purchase goes through; the server
    /// refuses the premium one as unavailable.
    /// </summary>
    [Theory]
    [InlineData(TRANSACTION_TYPE.COINS, "coins")]
    [InlineData(TRANSACTION_TYPE.PREMIUM, "premium")]
    public void A_purchase_sends_its_fields_in_order_with_the_currency_of_its_type(TRANSACTION_TYPE type, string currency)
    {
        using var w = new HubWorld(server.BaseUrl, "carena");
        // The two ids are all a purchase needs from the product, so no catalogue is read first.
        var shield = new Product();
        shield.Init(JsonValue.Parse("{\"category_id\":\"boosts\",\"product_id\":\"boost_shield\"}"));
        var call = ShopAPI.BuyProduct(shield, type, 3);
        w.Net.StepUntilSettled(call);
        var form = w.Calls.FormsTo("/shop/product/buy").Single();
        // Only the first four keys are compared, so fields that follow them do not matter here.
        Assert.Equal(["category_id", "product_id", "quantity", "currency"], form.Keys.Take(4));
        Assert.Equal(("boosts", "boost_shield", "3", currency), (form["category_id"], form["product_id"], form["quantity"], form["currency"]));
        var (answer, error) = NetFixture.Outcome(call);
        // Three shields at 50 coins cost 150, which takes the 500 coins down to 350.
        if (type == TRANSACTION_TYPE.COINS)
            Assert.Equal(350, answer!.Data!["coins"].AsInt);
        else
            Assert.Equal(ERROR_STATUS.FEATURE_UNAVAILABLE, Assert.IsType<KorrinError>(error).code);
    }

    [Fact]
    public void A_purchase_refused_for_coins_rejects_with_the_server_error_and_leaves_coins_and_ownership_as_they_were()
    {
        using var w = new HubWorld(server.BaseUrl, "carena");
        var catalogue = Settled(w, ShopAPI.GetAllProducts<Product>(true));
        // The third car in seeded order is car_gold, whose price of 1000 is twice what the player
        // holds.
        var gold = catalogue["cars"][2];
        Assert.Equal(1000, gold.PriceCoins);

        var call = ShopAPI.BuyProduct(gold, TRANSACTION_TYPE.COINS, 1);
        w.Net.StepUntilSettled(call);
        Assert.Equal(ERROR_STATUS.NOT_ENOUGH_COINS, Assert.IsType<KorrinError>(NetFixture.Outcome(call).Error).code);
        // The cached catalogue is still the one read (nothing changed), and the server agrees.
        Assert.NotNull(DataCache.GetListedDictionary<Product>(ShopAPI.Key_AllProductsOwnership));
        Assert.Empty(Settled(w, ShopAPI.GetMine<Product>()));
        // Asks the server for the account again, so the 500 is the server's own count and not a
        // value held by the kit.
        Assert.Equal(500, Settled(w, SDK.Instance.Account!.ReloadMyself()).Coins);
    }

    [Fact]
    public void Owned_products_are_activated_and_used_and_the_category_and_mine_reads_give_their_records()
    {
        using var w = new HubWorld(server.BaseUrl, "carena");
        var cars = Settled(w, ShopAPI.GetCategory<Product>("cars"));
        Assert.Equal(["car_red", "car_blue", "car_gold"], cars.Select(p => p.ProductId));
        var level2 = Settled(w, ShopAPI.GetCategoryLevel<Product>("cars", 2));
        Assert.Equal("car_gold", Assert.Single(level2).ProductId);
        // The level goes out as text, and Single also proves that one request was enough.
        Assert.Equal("2", w.Calls.FormsTo("/shop/product/get/category/level").Single()["level"]);
        var shield = Settled(w, ShopAPI.GetOneProduct<Product>("boosts", "boost_shield"));
        Assert.Equal(50, shield.PriceCoins);

        // Not owned yet: activating is refused.
        var refused = ShopAPI.ActivateProduct(shield);
        w.Net.StepUntilSettled(refused);
        Assert.Equal(ERROR_STATUS.FORBIDDEN_ACTION, Assert.IsType<KorrinError>(NetFixture.Outcome(refused).Error).code);

        Settled(w, ShopAPI.BuyProduct(shield, TRANSACTION_TYPE.COINS, 2));
        // Fills the ownership cache again after the purchase emptied it. Without this read, the
        // null check after the activation would pass even if activating left the cache alone.
        Settled(w, ShopAPI.GetAllProducts<Product>(true));
        var activated = Settled(w, ShopAPI.ActivateProduct(shield));
        Assert.True(activated.Data!["product"]["activated"].AsBool);
        Assert.Null(DataCache.GetListedDictionary<Product>(ShopAPI.Key_AllProductsOwnership));
        Assert.Equal("boost_shield", Assert.Single(Settled(w, ShopAPI.GetMineCategoryActivated<Product>("boosts"))).ProductId);
        Settled(w, ShopAPI.UseProduct(shield));
        var mine = Settled(w, ShopAPI.GetMineCategory<Product>("boosts"));
        // Two were bought and one used, so one is left, and using it did not switch the activation
        // off.
        Assert.Equal((1, true), (Assert.Single(mine).Quantity, mine[0].Activated));
        Assert.Equal(["boosts"], Settled(w, ShopAPI.GetMine<Product>()).Keys);
    }

    [Fact]
    public void A_new_version_empties_the_bundle_cache_once_and_the_manager_reads_the_owned_catalogue_a_frame_later()
    {
        using var w = new HubWorld(server.BaseUrl, "carena");
        string folder = w.Kit.Kit.Options.BundleCacheFolder!;
        Directory.CreateDirectory(folder);
        // Named as the bundle cache names its own files, so emptying the cache removes it.
        // notes.txt has no such name and must survive in the same folder.
        string kept = Path.Combine(folder, WebRequest.BundleCachePath("http://x/a", 0)!);
        string other = Path.Combine(folder, "notes.txt");
        File.WriteAllText(kept, "old");
        File.WriteAllText(other, "not a bundle");
        // The game starts the kit first (its account is opened before any shop).
        Settled(w, SDK.Start());

        // Asking for the instance is enough to start its loading. It is not ready until frames
        // have been stepped, and no other call is made here.
        var manager = ShopManager<Product>.Instance;
        Assert.Same(manager, ShopManager<Product>.Instance);
        Assert.False(manager.isReady);
        w.StepUntil(() => manager.isReady);
        Assert.False(File.Exists(kept));
        Assert.True(File.Exists(other));
        // The version is stored so that the next start can tell whether the cache was already
        // emptied for it.
        Assert.Equal("1.2.3", DataCache.GetString(ShopManager<Product>.AssetVersionKey));
        Assert.Equal(Seeded, Ids(manager.CategorizedProducts));
        Assert.Empty(manager.ActivatedCategorizedProducts);
        Assert.Single(w.Calls.FormsTo("/shop/product/get/all/ownership"));

        // The same version again: the cache stays; another version empties it once more.
        File.WriteAllText(kept, "new");
        Restart(w, "1.2.3");
        Assert.True(File.Exists(kept));
        // As text "1.10" sorts before "1.2.3", though it is the later version; the cache must be
        // emptied all the same.
        Restart(w, "1.10");
        Assert.False(File.Exists(kept));
        Assert.Equal("1.10", DataCache.GetString(ShopManager<Product>.AssetVersionKey));
    }

    /// <summary>
    /// Starts the game again over the same stored data with the given version. The same recording
    /// handler is passed on, so requests keep landing in one record.
    /// </summary>
    private static void Restart(HubWorld w, string version)
    {
        var calls = w.Calls;
        w.Net.Restart(o => o with { HttpHandler = calls, Version = () => version, SystemLanguage = () => "en" });
        Settled(w, SDK.Start());
        var manager = ShopManager<Product>.Instance;
        // Waits for the end of loading rather than for isReady, so a load that failed shows up in
        // the assertion below instead of in an endless wait.
        w.StepUntil(() => !manager.IsLoading);
        Assert.True(manager.isReady);
    }

    [Fact]
    public void Records_write_their_members_in_order_and_an_asset_without_this_platform_fails_the_preload()
    {
        using var w = new HubWorld(server.BaseUrl, "carena");
        var product = new Product();
        // The quantity is read here from "quatity" but written as "quantity" further down; the
        // cached catalogue shows that the written key is read back too.
        product.Init(JsonValue.Parse("{\"category_id\":\"c\",\"product_id\":\"p\",\"level\":12,\"quatity\":4,\"activated\":true," +
                                     "\"assets\":{\"p_android\":{\"assetbundle\":\"http://b/p\"}},\"price_coins\":5}"));
        Assert.Equal("c12p", product.CategoryLevelProductId);
        Assert.Equal(4, product.Quantity);
        // Members missing from the input, such as promotion and price_app, are written as well, so
        // the key list does not depend on what was parsed.
        Assert.Equal(["category_id", "product_id", "level", "promotion", "assets", "price_coins", "price_app", "category",
            "quantity", "activated"], product.ToJSON().Keys);
        // The entry is chosen by name, product id "p" plus "_android". The asset's own JSON then
        // carries product_id beside it, though the parsed assets had none.
        var asset = product.GetAsset<ShopAsset>();
        Assert.Equal(("p", "http://b/p"), (asset.id, asset.url));
        Assert.Equal(["p_android", "product_id"], asset.ToJSON().Keys);

        var bare = new Product();
        bare.Init(JsonValue.Parse("{\"category_id\":\"c\",\"product_id\":\"q\"}"));
        // A missing asset throws straight from the call, whereas a missing icon comes back below
        // as a rejected promise.
        var error = Assert.Throws<KorrinError>(() => bare.GetAsset<ShopAsset>());
        Assert.Equal(ShopAsset.MissingPlatformMessage, error.Message);
        var icon = bare.GetIcon();
        Assert.Equal("No icon url was found.", NetFixture.Outcome(icon).Error!.Message);
        Assert.Throws<NotImplementedException>(() => bare.GetPageIndex("x"));

        // The seeded products' bundles live outside this machine: the preload of a catalogue with a bare product fails at once.
        var manager = ShopManager<Product>.Instance;
        w.StepUntil(() => manager.isReady);
        manager.CategorizedProducts["extra"] = [bare];
        var preload = manager.PreloadAllAssetBundles();
        // No frame is stepped after the call, so the rejection must already be there when
        // PreloadAllAssetBundles returns.
        Assert.Equal(ShopAsset.MissingPlatformMessage, NetFixture.Outcome(preload).Error!.Message);
    }
}
