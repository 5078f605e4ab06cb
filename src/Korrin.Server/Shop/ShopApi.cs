/*
 * Answers the shop routes by joining catalogue products with what the store says the user owns. A
 * typical handler reads its fields, loads ownership into a dictionary keyed by category and
 * product id, and renders products through Describe, either as one array (List) or as an object of
 * arrays per category (Grouped). Buy, Activate and Use change the store first and load ownership
 * afterwards, so their answer shows the state after the change. The class itself keeps nothing
 * between requests.
 */
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Server.Http;
using Korrin.Server.Storage;

namespace Korrin.Server.Shop;

/// <summary>Routes of the online shop: the seeded catalogue, coins, buying, activating and using products.</summary>
internal static class ShopApi
{
    public static void MapShopApi(this IEndpointRouteBuilder routes)
    {
        // This route and the next differ only in the flag: without ownership the user is not
        // looked up, and products show quantity 0 and not activated even to an owner.
        routes.MapPost("/shop/product/get/all", (ApiCall call, ShopCatalog shop, IKorrinStore store) =>
            All(call, shop, store, withOwnership: false));
        routes.MapPost("/shop/product/get/all/ownership", (ApiCall call, ShopCatalog shop, IKorrinStore store) =>
            All(call, shop, store, withOwnership: true));
        routes.MapPost("/shop/product/get/one", One);
        routes.MapPost("/shop/product/get/category", Category);
        routes.MapPost("/shop/product/get/category/level", CategoryLevel);
        routes.MapPost("/shop/product/get/mine", Mine);
        routes.MapPost("/shop/product/get/mine/category", MineCategory);
        routes.MapPost("/shop/product/get/mine/category/activated", MineCategoryActivated);
        routes.MapPost("/shop/product/buy", Buy);
        routes.MapPost("/shop/product/activate", Activate);
        routes.MapPost("/shop/product/use", Use);
    }

    /// <summary>
    /// Indexes the user's products by category and product id together, because the catalogue is
    /// searched by that pair. A null user gives an empty dictionary without a store call, which
    /// Describe then renders as nothing owned. Should the store return a pair twice, the later row
    /// wins.
    /// </summary>
    private static async Task<Dictionary<(string, string), OwnedProduct>> OwnershipAsync(IKorrinStore store,
        long? user, string app)
    {
        var owned = new Dictionary<(string, string), OwnedProduct>();
        if (user is not null)
        {
            foreach (OwnedProduct product in await store.OwnedAsync(user.Value, app))
            {
                owned[(product.CategoryId, product.ProductId)] = product;
            }
        }
        return owned;
    }

    /// <summary>
    /// Builds a fresh JSON object per call, which the callers rely on: a JsonNode can have only one
    /// parent, so a shared one could not be added to a second answer.
    /// </summary>
    private static JsonObject Describe(ApiCall call, SeedProduct product, Dictionary<(string, string), OwnedProduct> owned)
    {
        HttpRequest request = call.Http.Request;
        // Taken from the request, so icon links lead back to the host name the caller used.
        // ToAnswer appends icon paths that begin with "/", hence no slash is added here.
        string origin = request.Scheme + "://" + request.Host.Value + request.PathBase.Value;
        return owned.TryGetValue((product.CategoryId, product.ProductId), out OwnedProduct? mine)
            ? product.ToAnswer(mine.Quantity, mine.Activated, origin)
            : product.ToAnswer(0, false, origin);
    }

    /// <summary>
    /// Categories appear in the order of their first product, and products keep their order within
    /// a category: A1, B1, A2 becomes A with [A1, A2] and B with [B1]. A category without products
    /// gets no member.
    /// </summary>
    private static JsonObject Grouped(ApiCall call, IEnumerable<SeedProduct> products, Dictionary<(string, string), OwnedProduct> owned)
    {
        var grouped = new JsonObject();
        foreach (SeedProduct product in products)
        {
            if (grouped[product.CategoryId] is not JsonArray list)
            {
                list = [];
                // Attached while still empty; the products added below go into this same array, so
                // it need not be assigned again.
                grouped[product.CategoryId] = list;
            }
            list.Add(Describe(call, product, owned));
        }
        return grouped;
    }

    /// <summary>
    /// The flat counterpart of Grouped, for routes that already narrow the products to one
    /// category.
    /// </summary>
    private static JsonArray List(ApiCall call, IEnumerable<SeedProduct> products, Dictionary<(string, string), OwnedProduct> owned)
    {
        var list = new JsonArray();
        foreach (SeedProduct product in products)
        {
            list.Add(Describe(call, product, owned));
        }
        return list;
    }

    private static async Task<IResult> All(ApiCall call, ShopCatalog shop, IKorrinStore store, bool withOwnership)
    {
        long? user = withOwnership ? await call.OptionalUserAsync() : null;
        var owned = await OwnershipAsync(store, user, call.App.Slug);
        return Answer.Ok(new JsonObject { ["products"] = Grouped(call, shop.Products(call.App.Slug), owned) });
    }

    private static async Task<IResult> One(ApiCall call, ShopCatalog shop, IKorrinStore store)
    {
        // Looked up before ownership, so an unknown product is refused without asking the store.
        SeedProduct product = Find(call, shop);
        var owned = await OwnershipAsync(store, await call.OptionalUserAsync(), call.App.Slug);
        return Answer.Ok(new JsonObject { ["product"] = Describe(call, product, owned) });
    }

    /// <summary>
    /// An unknown category is not an error: the filter matches nothing and the answer holds an
    /// empty array. The member is called "product" although it carries a list.
    /// </summary>
    private static async Task<IResult> Category(ApiCall call, ShopCatalog shop, IKorrinStore store)
    {
        string category = call.Required("category_id", 128);
        var owned = await OwnershipAsync(store, await call.OptionalUserAsync(), call.App.Slug);
        return Answer.Ok(new JsonObject
        {
            ["product"] = List(call, shop.Products(call.App.Slug).Where(p => p.CategoryId == category), owned),
        });
    }

    private static async Task<IResult> CategoryLevel(ApiCall call, ShopCatalog shop, IKorrinStore store)
    {
        string category = call.Required("category_id", 128);
        int level = call.RequiredInt("level");
        var owned = await OwnershipAsync(store, await call.OptionalUserAsync(), call.App.Slug);
        // The level must match exactly; asking for 3 leaves out products of level 2.
        return Answer.Ok(new JsonObject
        {
            ["product"] = List(call, shop.Products(call.App.Slug)
                .Where(p => p.CategoryId == category && p.Level == level), owned),
        });
    }

    /// <summary>
    /// Walks the catalogue instead of the owned rows, so the result keeps catalogue order and drops
    /// owned products the catalogue does not list. Only the presence of a row counts, whatever its
    /// quantity.
    /// </summary>
    private static List<SeedProduct> OwnedOnly(ApiCall call, ShopCatalog shop,
        Dictionary<(string, string), OwnedProduct> owned)
    {
        var mine = new List<SeedProduct>();
        foreach (SeedProduct product in shop.Products(call.App.Slug))
        {
            if (owned.ContainsKey((product.CategoryId, product.ProductId)))
            {
                mine.Add(product);
            }
        }
        return mine;
    }

    private static async Task<IResult> Mine(ApiCall call, ShopCatalog shop, IKorrinStore store)
    {
        // The user is required here, unlike in the catalogue routes, which serve a caller without
        // one as owning nothing.
        var owned = await OwnershipAsync(store, await call.RequireUserAsync(), call.App.Slug);
        return Answer.Ok(new JsonObject { ["products"] = Grouped(call, OwnedOnly(call, shop, owned), owned) });
    }

    private static async Task<IResult> MineCategory(ApiCall call, ShopCatalog shop, IKorrinStore store)
    {
        long user = await call.RequireUserAsync();
        string category = call.Required("category_id", 128);
        var owned = await OwnershipAsync(store, user, call.App.Slug);
        var mine = OwnedOnly(call, shop, owned);
        return Answer.Ok(new JsonObject { ["product"] = List(call, mine.Where(p => p.CategoryId == category), owned) });
    }

    private static async Task<IResult> MineCategoryActivated(ApiCall call, ShopCatalog shop, IKorrinStore store)
    {
        long user = await call.RequireUserAsync();
        string category = call.Required("category_id", 128);
        var owned = await OwnershipAsync(store, user, call.App.Slug);
        var mine = OwnedOnly(call, shop, owned);
        // Indexing the dictionary cannot miss, because OwnedOnly has kept only products whose pair
        // is in it. Filtering the whole catalogue this way would throw on the first product not
        // owned.
        return Answer.Ok(new JsonObject
        {
            ["product"] = List(call, mine.Where(p => p.CategoryId == category && owned[(p.CategoryId, p.ProductId)].Activated),
                owned),
        });
    }

    /// <summary>
    /// Sells a catalogue product for coins and answers with the new balance and the product as now
    /// owned. The price comes from the catalogue and only the quantity from the caller, who gets
    /// one piece when it is left out.
    /// </summary>
    private static async Task<IResult> Buy(ApiCall call, ShopCatalog shop, IKorrinStore store, ServerSettings settings)
    {
        long user = await call.RequireUserAsync();
        SeedProduct product = Find(call, shop);
        int quantity = call.OptionalInt("quantity", 1, 1000) ?? 1;
        string currency = call.Optional("currency", 16) ?? "coins";
        // The comparison is case-sensitive, so "Coins" is refused too; a missing currency means
        // coins.
        if (currency != "coins")
        {
            // A premium purchase needs a store receipt to check; the kit sends none, so it cannot be granted.
            throw new ApiException(ERROR_STATUS.FEATURE_UNAVAILABLE, "Only purchases with coins are available.");
        }
        // For a price of 250 and a quantity of 3 the cost is 750. Without checked, a price above
        // 9223372036854775 times 1000 would wrap to a wrong, possibly negative cost; with it, an
        // OverflowException ends the request before the store is touched.
        long cost = checked(product.PriceCoins * quantity);
        // Null from the store means the coins did not suffice and becomes the error, so past this
        // statement the balance has a value. A balance of 0 is a successful purchase that spent
        // the last coin.
        long? balance = await store.BuyAsync(user, call.App.Slug, product.CategoryId, product.ProductId, quantity, cost,
            settings.StartingCoins)
            ?? throw new ApiException(ERROR_STATUS.NOT_ENOUGH_COINS, "Not enough coins.");
        var owned = await OwnershipAsync(store, user, call.App.Slug);
        return Answer.Ok(new JsonObject { ["coins"] = balance, ["product"] = Describe(call, product, owned) });
    }

    private static async Task<IResult> Activate(ApiCall call, ShopCatalog shop, IKorrinStore store)
    {
        long user = await call.RequireUserAsync();
        SeedProduct product = Find(call, shop);
        // The store reports by its return value whether the product is owned, so no separate
        // ownership query is needed beforehand.
        if (!await store.ActivateAsync(user, call.App.Slug, product.CategoryId, product.ProductId))
        {
            throw new ApiException(ERROR_STATUS.FORBIDDEN_ACTION, "This product is not owned.");
        }
        var owned = await OwnershipAsync(store, user, call.App.Slug);
        return Answer.Ok(new JsonObject { ["product"] = Describe(call, product, owned) });
    }

    private static async Task<IResult> Use(ApiCall call, ShopCatalog shop, IKorrinStore store)
    {
        long user = await call.RequireUserAsync();
        SeedProduct product = Find(call, shop);
        // Only the two failures are listed; another outcome falls out of the switch and is
        // answered as success. A new failing member of UseOutcome therefore needs its own case
        // here.
        switch (await store.UseAsync(user, call.App.Slug, product.CategoryId, product.ProductId))
        {
            case UseOutcome.NotOwned:
                throw new ApiException(ERROR_STATUS.FORBIDDEN_ACTION, "This product is not owned.");
            case UseOutcome.NoneLeft:
                throw new ApiException(ERROR_STATUS.NOT_ENOUGH_X, "None of this product is left.");
        }
        var owned = await OwnershipAsync(store, user, call.App.Slug);
        return Answer.Ok(new JsonObject { ["product"] = Describe(call, product, owned) });
    }

    /// <summary>
    /// Shared by the routes that act on a single product. It turns a missing catalogue entry into
    /// X_NOT_FOUND, so callers can use the result without a null check.
    /// </summary>
    private static SeedProduct Find(ApiCall call, ShopCatalog shop)
    {
        string category = call.Required("category_id", 128);
        string productId = call.Required("product_id", 128);
        return shop.Find(call.App.Slug, category, productId)
            ?? throw new ApiException(ERROR_STATUS.X_NOT_FOUND, "No such product.");
    }
}
