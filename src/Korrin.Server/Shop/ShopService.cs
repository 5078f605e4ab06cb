/*
 * Joins the seeded catalogue with the ownership rows of IShopStore and builds the JSON answers.
 * Reads load the user's rows into a dictionary keyed by category and product, filter the
 * catalogue, and let Describe merge the two. Changes go to the store first; its null, false or
 * UseOutcome becomes a RefusedException, and ownership is then read again so the answer shows the
 * new state. The service keeps no user state between calls, so the store alone decides balances
 * and quantities.
 */
using System.Text.Json.Nodes;

namespace Korrin.Server.Shop;

/// <summary>
/// The online shop, free of HTTP: the seeded catalogue with each product's ownership, coins, buying, activating
/// and using products. Answers name pictures by absolute address under <c>origin</c>, the address of the server
/// the caller reached.
/// </summary>
internal sealed class ShopService(ShopCatalog catalog, IShopStore store, ServerSettings settings)
{
    /// <summary>The product of the app's catalogue; refused when there is none.</summary>
    public SeedProduct Find(string app, string categoryId, string productId) =>
        catalog.Find(app, categoryId, productId) ?? throw new RefusedException(Refusal.NoSuchProduct);

    /// <summary>
    /// The starting balance comes from the settings on each call, because the store has no default
    /// of its own. A user without a wallet is told this amount.
    /// </summary>
    public Task<long> CoinsAsync(long userId, string app) => store.CoinsAsync(userId, app, settings.StartingCoins);

    /// <summary>The whole catalogue by category, with the user's ownership when a user is given.</summary>
    public async Task<JsonObject> AllAsync(string app, long? userId, string origin)
    {
        var owned = await OwnershipAsync(userId, app);
        return new JsonObject { ["products"] = Grouped(catalog.Products(app), owned, origin) };
    }

    /// <summary>
    /// Here "product" holds a single object, whereas the category methods put an array under the
    /// same name.
    /// </summary>
    public async Task<JsonObject> OneAsync(string app, SeedProduct product, long? userId, string origin)
    {
        var owned = await OwnershipAsync(userId, app);
        return new JsonObject { ["product"] = Describe(product, owned, origin) };
    }

    /// <summary>
    /// Keeps the catalogue's order. Without a user the same products come back, with quantity 0 and
    /// not activated.
    /// </summary>
    public async Task<JsonObject> CategoryAsync(string app, string categoryId, long? userId, string origin)
    {
        var owned = await OwnershipAsync(userId, app);
        return new JsonObject
        {
            ["product"] = List(catalog.Products(app).Where(p => p.CategoryId == categoryId), owned, origin),
        };
    }

    /// <summary>
    /// Level is compared for equality, so asking for 2 leaves out products of levels 1 and 3.
    /// </summary>
    public async Task<JsonObject> CategoryLevelAsync(string app, string categoryId, int level, long? userId, string origin)
    {
        var owned = await OwnershipAsync(userId, app);
        return new JsonObject
        {
            ["product"] = List(catalog.Products(app).Where(p => p.CategoryId == categoryId && p.Level == level), owned,
                origin),
        };
    }

    /// <summary>The user's products by category.</summary>
    public async Task<JsonObject> MineAsync(string app, long userId, string origin)
    {
        // The same dictionary serves twice: OwnedOnly picks the products with it, then Describe
        // reads their quantities from it.
        var owned = await OwnershipAsync(userId, app);
        return new JsonObject { ["products"] = Grouped(OwnedOnly(app, owned), owned, origin) };
    }

    public async Task<JsonObject> MineCategoryAsync(string app, long userId, string categoryId, string origin)
    {
        var owned = await OwnershipAsync(userId, app);
        return new JsonObject
        {
            ["product"] = List(OwnedOnly(app, owned).Where(p => p.CategoryId == categoryId), owned, origin),
        };
    }

    public async Task<JsonObject> MineCategoryActivatedAsync(string app, long userId, string categoryId, string origin)
    {
        // The indexer below cannot miss a key, because OwnedOnly lets through only products
        // present in this dictionary. Filtering the whole catalogue instead would throw
        // KeyNotFoundException.
        var owned = await OwnershipAsync(userId, app);
        return new JsonObject
        {
            ["product"] = List(OwnedOnly(app, owned)
                .Where(p => p.CategoryId == categoryId && owned[(p.CategoryId, p.ProductId)].Activated), owned, origin),
        };
    }

    /// <summary>Buys with coins (the only currency that can be granted); answers the balance left and the product.</summary>
    public async Task<JsonObject> BuyAsync(string app, long userId, SeedProduct product, int quantity, string currency,
        string origin)
    {
        if (currency != "coins")
        {
            // A premium purchase needs a store receipt to check; the kit sends none, so it cannot be granted.
            throw new RefusedException(Refusal.CoinsOnly);
        }
        // Decided before the store is called, so asking for 2 of such a product is refused even
        // when the user owns none, and no coins move.
        if (!product.Consumable && quantity != 1)
        {
            // A car is owned or not: more than one would only take coins.
            throw new RefusedException(Refusal.AlreadyOwned);
        }
        // Price 250 and quantity 3 cost 750. The checked product throws OverflowException when it
        // leaves the range of long; wrapped round, it could turn negative and add coins in the
        // debit.
        long cost = checked(product.PriceCoins * quantity);
        // Null from the store means only that coins are short. A second purchase of a product that
        // is not consumable arrives as the store's own AlreadyOwned exception and passes through.
        long? balance = await store.BuyAsync(userId, app, product.CategoryId, product.ProductId, quantity, cost,
            settings.StartingCoins, once: !product.Consumable)
            ?? throw new RefusedException(Refusal.NotEnoughCoins);
        // Read after the purchase is committed, so a user who held 2 and bought 3 sees 5.
        var owned = await OwnershipAsync(userId, app);
        return new JsonObject { ["coins"] = balance, ["product"] = Describe(product, owned, origin) };
    }

    public async Task<JsonObject> ActivateAsync(string app, long userId, SeedProduct product, string origin)
    {
        // The store changes nothing when it answers false, so there is nothing to undo before
        // refusing.
        if (!await store.ActivateAsync(userId, app, product.CategoryId, product.ProductId))
        {
            throw new RefusedException(Refusal.NotOwned);
        }
        var owned = await OwnershipAsync(userId, app);
        return new JsonObject { ["product"] = Describe(product, owned, origin) };
    }

    public async Task<JsonObject> UseAsync(string app, long userId, SeedProduct product, string origin)
    {
        // Used has no case and falls through to the answer. Using the last unit also counts as
        // Used; the next call gets NoneLeft, since the row stays at quantity 0.
        switch (await store.UseAsync(userId, app, product.CategoryId, product.ProductId))
        {
            case UseOutcome.NotOwned:
                throw new RefusedException(Refusal.NotOwned);
            case UseOutcome.NoneLeft:
                throw new RefusedException(Refusal.NoneLeft);
        }
        var owned = await OwnershipAsync(userId, app);
        return new JsonObject { ["product"] = Describe(product, owned, origin) };
    }

    /// <summary>
    /// Without a user this returns an empty dictionary and never calls the store, so callers need
    /// no separate path for anonymous calls.
    /// </summary>
    private async Task<Dictionary<(string, string), OwnedProduct>> OwnershipAsync(long? userId, string app)
    {
        var owned = new Dictionary<(string, string), OwnedProduct>();
        if (userId is not null)
        {
            foreach (OwnedProduct product in await store.OwnedAsync(userId.Value, app))
            {
                owned[(product.CategoryId, product.ProductId)] = product;
            }
        }
        return owned;
    }

    /// <summary>
    /// A product missing from the dictionary is described as quantity 0 and not activated, so
    /// callers need not test ownership first.
    /// </summary>
    private static JsonObject Describe(SeedProduct product, Dictionary<(string, string), OwnedProduct> owned, string origin) =>
        owned.TryGetValue((product.CategoryId, product.ProductId), out OwnedProduct? mine)
            ? product.ToAnswer(mine.Quantity, mine.Activated, origin)
            : product.ToAnswer(0, false, origin);

    /// <summary>
    /// Builds one array per category, in the order categories first appear. Products of a category
    /// need not be adjacent, and no products give an empty object.
    /// </summary>
    private static JsonObject Grouped(IEnumerable<SeedProduct> products, Dictionary<(string, string), OwnedProduct> owned,
        string origin)
    {
        var grouped = new JsonObject();
        foreach (SeedProduct product in products)
        {
            if (grouped[product.CategoryId] is not JsonArray list)
            {
                list = [];
                grouped[product.CategoryId] = list;
            }
            // The cast selects Add(JsonNode) over the generic Add<T>, which relies on
            // serialization of arbitrary types.
            list.Add((JsonNode)Describe(product, owned, origin));
        }
        return grouped;
    }

    private static JsonArray List(IEnumerable<SeedProduct> products, Dictionary<(string, string), OwnedProduct> owned,
        string origin)
    {
        var list = new JsonArray();
        foreach (SeedProduct product in products)
        {
            list.Add((JsonNode)Describe(product, owned, origin));
        }
        return list;
    }

    /// <summary>
    /// Walks the catalogue, not the rows, so its order is kept and owned products no longer in the
    /// catalogue are left out. A row with quantity 0 still counts as owned.
    /// </summary>
    private List<SeedProduct> OwnedOnly(string app, Dictionary<(string, string), OwnedProduct> owned)
    {
        var mine = new List<SeedProduct>();
        foreach (SeedProduct product in catalog.Products(app))
        {
            if (owned.ContainsKey((product.CategoryId, product.ProductId)))
            {
                mine.Add(product);
            }
        }
        return mine;
    }
}
