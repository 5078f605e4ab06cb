/*
 * Maps the shop's POST routes onto ShopService and wraps what it returns in Answer.Ok. A handler
 * takes the app from the call, reads its fields, settles the user where ownership matters and
 * passes plain values on, so the shop rules stay in the service. Routes about one product go
 * through Find, which throws a RefusedException for an unknown one. Routes that change or list a
 * user's own products require the user before reading other fields.
 */
using Korrin.Server.Http;

namespace Korrin.Server.Shop;

/// <summary>Routes of the online shop: the seeded catalogue, coins, buying, activating and using products.</summary>
internal static class ShopApi
{
    public static void MapShopApi(this IEndpointRouteBuilder routes)
    {
        // Passes no user, so ownership is not read and each product shows quantity 0 and not
        // activated.
        routes.MapPost("/shop/product/get/all", async (ApiCall call, ShopService shop) =>
            Answer.Ok(await shop.AllAsync(call.App.Slug, null, Origin(call))));
        // The user is optional here: without one the answer equals that of the plain catalogue
        // route.
        routes.MapPost("/shop/product/get/all/ownership", async (ApiCall call, ShopService shop) =>
            Answer.Ok(await shop.AllAsync(call.App.Slug, await call.OptionalUserAsync(), Origin(call))));
        routes.MapPost("/shop/product/get/one", One);
        routes.MapPost("/shop/product/get/category", Category);
        routes.MapPost("/shop/product/get/category/level", CategoryLevel);
        routes.MapPost("/shop/product/get/mine", async (ApiCall call, ShopService shop) =>
            Answer.Ok(await shop.MineAsync(call.App.Slug, await call.RequireUserAsync(), Origin(call))));
        routes.MapPost("/shop/product/get/mine/category", MineCategory);
        routes.MapPost("/shop/product/get/mine/category/activated", MineCategoryActivated);
        routes.MapPost("/shop/product/buy", Buy);
        routes.MapPost("/shop/product/activate", Activate);
        routes.MapPost("/shop/product/use", Use);
    }

    /// <summary>
    /// What the products' picture addresses start with: the configured public address (Server:PublicUrl), else
    /// nothing, so they stay relative to the server's root and the kit resolves them against the server it
    /// called. Never the request's Host header, which the caller chooses.
    /// </summary>
    private static string Origin(ApiCall call) => Apps.SeedPictures.Origin(call.Http);

    /// <summary>
    /// Both ids are required, and the pair must exist in this app's catalogue. The result is never
    /// null, because ShopService.Find throws instead.
    /// </summary>
    private static SeedProduct Find(ApiCall call, ShopService shop)
    {
        string category = call.Required("category_id", 128);
        string productId = call.Required("product_id", 128);
        return shop.Find(call.App.Slug, category, productId);
    }

    /// <summary>
    /// The product is found before the user is settled, so an unknown product is refused first.
    /// </summary>
    private static async Task<IResult> One(ApiCall call, ShopService shop)
    {
        SeedProduct product = Find(call, shop);
        return Answer.Ok(await shop.OneAsync(call.App.Slug, product, await call.OptionalUserAsync(), Origin(call)));
    }

    /// <summary>
    /// The category is not checked against the catalogue: an unknown one answers an empty array,
    /// not a refusal.
    /// </summary>
    private static async Task<IResult> Category(ApiCall call, ShopService shop)
    {
        string category = call.Required("category_id", 128);
        return Answer.Ok(await shop.CategoryAsync(call.App.Slug, category, await call.OptionalUserAsync(), Origin(call)));
    }

    /// <summary>
    /// Matches the level exactly; a level without products gives an empty array.
    /// </summary>
    private static async Task<IResult> CategoryLevel(ApiCall call, ShopService shop)
    {
        string category = call.Required("category_id", 128);
        int level = call.RequiredInt("level");
        return Answer.Ok(await shop.CategoryLevelAsync(call.App.Slug, category, level, await call.OptionalUserAsync(),
            Origin(call)));
    }

    private static async Task<IResult> MineCategory(ApiCall call, ShopService shop)
    {
        long user = await call.RequireUserAsync();
        string category = call.Required("category_id", 128);
        return Answer.Ok(await shop.MineCategoryAsync(call.App.Slug, user, category, Origin(call)));
    }

    /// <summary>
    /// Answers an array even though activating a product clears the others of its category.
    /// </summary>
    private static async Task<IResult> MineCategoryActivated(ApiCall call, ShopService shop)
    {
        long user = await call.RequireUserAsync();
        string category = call.Required("category_id", 128);
        return Answer.Ok(await shop.MineCategoryActivatedAsync(call.App.Slug, user, category, Origin(call)));
    }

    private static async Task<IResult> Buy(ApiCall call, ShopService shop)
    {
        long user = await call.RequireUserAsync();
        SeedProduct product = Find(call, shop);
        // A missing quantity means one unit. The bounds matter further on: ShopService multiplies
        // the price by this number and counts on it being positive.
        int quantity = call.OptionalInt("quantity", 1, 1000) ?? 1;
        // A missing currency means coins, the one value ShopService.BuyAsync accepts.
        string currency = call.Optional("currency", 16) ?? "coins";
        return Answer.Ok(await shop.BuyAsync(call.App.Slug, user, product, quantity, currency, Origin(call)));
    }

    private static async Task<IResult> Activate(ApiCall call, ShopService shop)
    {
        long user = await call.RequireUserAsync();
        SeedProduct product = Find(call, shop);
        return Answer.Ok(await shop.ActivateAsync(call.App.Slug, user, product, Origin(call)));
    }

    /// <summary>
    /// Takes no quantity: one call uses one unit.
    /// </summary>
    private static async Task<IResult> Use(ApiCall call, ShopService shop)
    {
        long user = await call.RequireUserAsync();
        SeedProduct product = Find(call, shop);
        return Answer.Ok(await shop.UseAsync(call.App.Slug, user, product, Origin(call)));
    }
}
