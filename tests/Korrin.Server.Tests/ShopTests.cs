/*
 * Tests the shop routes from the catalogue to owned products, once per database provider. The
 * class shares one server per provider, so tests that buy make new anonymous users and never
 * depend on another test's purchases. A new user has 500 coins, and the expected balances all
 * follow from that and the seeded prices: car_red 100, car_blue 250, car_gold 1000 and
 * boost_shield 50. Within a test the calls build on each other, so moving or adding a purchase
 * changes the numbers after it.
 */
using System.Text.Json.Nodes;
using Korrin.API.NET;

namespace Korrin.Server.Tests;

/// <summary>The shop: catalogue, coins, buying, activating, using and ownership lists.</summary>
public sealed class ShopTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Gives the two fields that name a product. As an array it can be passed alone or spread into
    /// a longer list with quantity or currency.
    /// </summary>
    private static (string, string)[] Product(string category, string product) =>
        [("category_id", category), ("product_id", product)];

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_catalogue_lists_products_by_category_with_the_members_the_kit_reads(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        JsonObject products = (await api.PostAsync("/shop/product/get/all")).Ok()["products"]!.AsObject();
        // Compares the sequence, so the order of the categories is tested as well as their names.
        Assert.Equal(["cars", "boosts"], products.Select(p => p.Key));
        JsonObject red = products["cars"]![0]!.AsObject();
        // The list is exact: a member added, renamed or moved fails here. The key "quatity" must
        // keep this spelling, as the other tests read it too.
        Assert.Equal(["category_id", "product_id", "level", "promotion", "icon_url", "name_locale", "name", "assets",
            "price_coins", "price_app", "category", "quatity", "activated"], red.Select(p => p.Key));
        Assert.Equal("car_red", red["assets"]!["product_id"]!.GetValue<string>());
        Assert.NotNull(red["assets"]!["car_red_android"]!["assetbundle"]);

        JsonObject one = (await api.PostAsync("/shop/product/get/one", Product("cars", "car_gold"))).Ok()["product"]!.AsObject();
        Assert.Equal(1000, one["price_coins"]!.GetValue<long>());
        (await api.PostAsync("/shop/product/get/one", Product("cars", "car_none"))).Fails(ERROR_STATUS.X_NOT_FOUND);
        // This route answers with an array under "product", the same key that holds a single
        // object in the get/one answer.
        Assert.Equal(3, (await api.PostAsync("/shop/product/get/category", ("category_id", "cars"))).Ok()["product"]!.AsArray().Count);
        JsonArray level2 = (await api.PostAsync("/shop/product/get/category/level", ("category_id", "cars"), ("level", "2")))
            .Ok()["product"]!.AsArray();
        // Assert.Single fails unless there is exactly one element and then returns it, so car_gold
        // must be the only one of the three cars listed for level 2.
        Assert.Equal("car_gold", Assert.Single(level2)!["product_id"]!.GetValue<string>());
        // The catalogue belongs to an app. One without products gets a successful answer with an
        // empty object, not an error.
        Assert.Empty((await api.PostAsync("/shop/product/get/all", [], app: "orbit-hop")).Ok()["products"]!.AsObject());
    }

    /// <summary>
    /// Follows one buyer through the whole life of a product, with a second user as the control.
    /// The refused calls are mixed in on purpose: the balances and quantities checked after them
    /// show that a refusal changes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Buying_spends_coins_and_owned_products_are_activated_and_used(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session alice = await api.AnonymousAsync();
        Session bob = await api.AnonymousAsync();
        JsonObject bought = (await api.PostAsync("/shop/product/buy", alice, [.. Product("boosts", "boost_shield"), ("quantity", "2"), ("currency", "coins")])).Ok();
        // Two shields at 50 each: 500 - 2 * 50 = 400. The 1000 coins for car_gold are then out of
        // reach, while the "premium" purchase is refused for its currency, as 400 would cover the
        // car.
        Assert.Equal(400, bought["coins"]!.GetValue<long>());
        Assert.Equal(2, bought["product"]!["quatity"]!.GetValue<long>());
        (await api.PostAsync("/shop/product/buy", alice, Product("cars", "car_gold"))).Fails(ERROR_STATUS.NOT_ENOUGH_COINS);
        (await api.PostAsync("/shop/product/buy", alice, [.. Product("cars", "car_red"), ("currency", "premium")]))
            .Fails(ERROR_STATUS.FEATURE_UNAVAILABLE);
        (await api.PostAsync("/shop/product/buy", alice, Product("cars", "car_red"))).Ok();
        (await api.PostAsync("/shop/product/buy", alice, Product("cars", "car_blue"))).Ok();
        // 400 - 100 for car_red - 250 for car_blue = 50, so neither refused purchase took any
        // coins.
        Assert.Equal(50, (await api.PostAsync("/user/get/profile", alice)).Ok()["profile"]!["coins"]!.GetValue<long>());

        (await api.PostAsync("/shop/product/activate", alice, Product("cars", "car_red"))).Ok();
        Assert.True((await api.PostAsync("/shop/product/activate", alice, Product("cars", "car_blue"))).Ok()["product"]!["activated"]!.GetValue<bool>());
        JsonArray active = (await api.PostAsync("/shop/product/get/mine/category/activated", alice, ("category_id", "cars"))).Ok()["product"]!.AsArray();
        // car_red was activated first and is gone from the list: activating a car replaces the
        // active one in its category. car_gold can't be activated because Alice doesn't own it.
        Assert.Equal("car_blue", Assert.Single(active)!["product_id"]!.GetValue<string>());
        (await api.PostAsync("/shop/product/activate", alice, Product("cars", "car_gold"))).Fails(ERROR_STATUS.FORBIDDEN_ACTION);

        // Each use takes one of the two shields, 2 to 1 to 0, and the third fails with
        // NOT_ENOUGH_X. The magnet was never bought and gives FORBIDDEN_ACTION, so a product that
        // is used up and one that was never owned must stay distinguishable.
        Assert.Equal(1, (await api.PostAsync("/shop/product/use", alice, Product("boosts", "boost_shield"))).Ok()["product"]!["quatity"]!.GetValue<long>());
        (await api.PostAsync("/shop/product/use", alice, Product("boosts", "boost_shield"))).Ok();
        (await api.PostAsync("/shop/product/use", alice, Product("boosts", "boost_shield"))).Fails(ERROR_STATUS.NOT_ENOUGH_X);
        (await api.PostAsync("/shop/product/use", alice, Product("boosts", "boost_magnet"))).Fails(ERROR_STATUS.FORBIDDEN_ACTION);

        JsonObject mine = (await api.PostAsync("/shop/product/get/mine", alice)).Ok()["products"]!.AsObject();
        Assert.Equal(["car_red", "car_blue"], mine["cars"]!.AsArray().Select(p => p!["product_id"]!.GetValue<string>()));
        Assert.Equal(2, (await api.PostAsync("/shop/product/get/mine/category", alice, ("category_id", "cars"))).Ok()["product"]!.AsArray().Count);
        JsonObject withOwnership = (await api.PostAsync("/shop/product/get/all/ownership", alice)).Ok()["products"]!.AsObject();
        // Unlike the list of owned products, this one keeps car_gold, which Alice doesn't own. The
        // activated flag at index 1 belongs to car_blue, the only active car.
        Assert.Equal(3, withOwnership["cars"]!.AsArray().Count);
        Assert.True(withOwnership["cars"]![1]!["activated"]!.GetValue<bool>());

        // Bob owns nothing, has his own coins, and cannot act with Alice's id.
        Assert.Empty((await api.PostAsync("/shop/product/get/mine", bob)).Ok()["products"]!.AsObject());
        // Still the full starting balance, so Alice's purchases were charged to her alone. The
        // session below pairs Alice's id with Bob's token: a valid token must not work for another
        // user's id.
        Assert.Equal(500, (await api.PostAsync("/user/get/profile", bob)).Ok()["profile"]!["coins"]!.GetValue<long>());
        (await api.PostAsync("/shop/product/activate", new Session(alice.Id, bob.Token), Product("cars", "car_red")))
            .Fails(ERROR_STATUS.WRONG_TOKEN);
    }

    /// <summary>
    /// Cars may be owned once and boosts may pile up. The rule covers the quantity of one purchase
    /// too: two car_blue at once are refused with ALREADY_OPERATED, although the user has none yet.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_car_is_bought_once_and_a_consumable_as_often_as_wanted(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        // Without quantity and currency the purchase is for one piece, paid in coins: 500 - 100 =
        // 400.
        Assert.Equal(400, (await api.PostAsync("/shop/product/buy", user, Product("cars", "car_red"))).Ok()["coins"]!.GetValue<long>());
        (await api.PostAsync("/shop/product/buy", user, Product("cars", "car_red"))).Fails(ERROR_STATUS.ALREADY_OPERATED);
        (await api.PostAsync("/shop/product/buy", user, [.. Product("cars", "car_blue"), ("quantity", "2")]))
            .Fails(ERROR_STATUS.ALREADY_OPERATED);
        (await api.PostAsync("/shop/product/buy", user, Product("boosts", "boost_shield"))).Ok();
        JsonObject second = (await api.PostAsync("/shop/product/buy", user, Product("boosts", "boost_shield"))).Ok();
        // The quantity in the answer is the total now owned, not the number just bought.
        Assert.Equal(2, second["product"]!["quatity"]!.GetValue<long>());
        // 400 - 2 * 50 = 300, so the two refused car purchases cost nothing.
        Assert.Equal(300, second["coins"]!.GetValue<long>());
        JsonObject mine = (await api.PostAsync("/shop/product/get/mine", user)).Ok()["products"]!.AsObject();
        Assert.Equal(1, mine["cars"]![0]!["quatity"]!.GetValue<long>());
    }

    /// <summary>
    /// Sends purchases in parallel for one user, so that checking and spending overlap. The
    /// balance, the owned quantity and the number of successful answers must still agree at the
    /// end. The user has to be new, as the sums start from 500 coins.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Concurrent_purchases_never_spend_more_coins_than_there_are(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        // A car is bought once however many buy it at once: eight buyers, one purchase, 100 coins spent.
        ApiAnswer[] cars = await Task.WhenAll(Enumerable.Range(0, 8)
            .Select(_ => api.PostAsync("/shop/product/buy", user, Product("cars", "car_red"))));
        Assert.Equal(1, cars.Count(a => a.Status == 1));
        // The reason matters: 500 coins would pay for five red cars, so the other seven must fail
        // because the car is owned and not for lack of coins.
        Assert.All(cars.Where(a => a.Status == 0), a => Assert.Equal(ERROR_STATUS.ALREADY_OPERATED, a.Code));
        // The 400 left buy eight 50-coin shields; twelve buyers at once.
        ApiAnswer[] answers = await Task.WhenAll(Enumerable.Range(0, 12)
            .Select(_ => api.PostAsync("/shop/product/buy", user, Product("boosts", "boost_shield"))));
        // 400 / 50 = 8, so four of the twelve must be refused. Buyers that all checked the same
        // old balance before paying would get through in greater number.
        Assert.Equal(8, answers.Count(a => a.Status == 1));
        Assert.All(answers.Where(a => a.Status == 0), a => Assert.Equal(ERROR_STATUS.NOT_ENOUGH_COINS, a.Code));
        // Exactly zero: a negative balance would mean overspending, a positive one a purchase that
        // was never charged.
        Assert.Equal(0, (await api.PostAsync("/user/get/profile", user)).Ok()["profile"]!["coins"]!.GetValue<long>());
        JsonObject mine = (await api.PostAsync("/shop/product/get/mine", user)).Ok()["products"]!.AsObject();
        Assert.Equal(1, mine["cars"]![0]!["quatity"]!.GetValue<long>());
        // Eight paid purchases must leave eight shields. A smaller number would mean that parallel
        // additions overwrote each other and coins were spent for nothing.
        Assert.Equal(8, mine["boosts"]![0]!["quatity"]!.GetValue<long>());
    }
}
