/*
 * Reads a shop seed into memory and answers product lookups from it. Load parses the JSON, checks
 * each product against the categories of its own app and builds one product list per app; Products
 * and Find then only read those lists. A file that cannot be read or a product that fails the
 * check ends in InvalidDataException, so a partly filled catalog is not returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korrin.Server.Shop;

/// <summary>The seeded shop ("shop.json"): categories and products per app, in seed order.</summary>
internal sealed class ShopCatalog(IReadOnlyDictionary<string, IReadOnlyList<SeedProduct>> byApp)
{
    public IReadOnlyList<SeedProduct> Products(string app) =>
        byApp.TryGetValue(app, out IReadOnlyList<SeedProduct>? list) ? list : [];

    /// <summary>
    /// Scans the app's list in seed order, so the first of two products with the same ids wins. An
    /// unknown app gives an empty list and therefore null.
    /// </summary>
    public SeedProduct? Find(string app, string categoryId, string productId)
    {
        foreach (SeedProduct product in Products(app))
        {
            if (product.CategoryId == categoryId && product.ProductId == productId)
            {
                return product;
            }
        }
        return null;
    }

    public static ShopCatalog Load(string seedDirectory)
    {
        string path = Path.Combine(seedDirectory, "shop.json");
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Could not read the shop seed '{path}': {e.Message}", e);
        }
        var byApp = new Dictionary<string, IReadOnlyList<SeedProduct>>(StringComparer.Ordinal);
        // A seed without an "apps" object gives an empty catalog, not an error.
        foreach ((string app, JsonNode? node) in root?["apps"] as JsonObject ?? [])
        {
            var categories = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
            foreach (JsonNode? category in node?["categories"] as JsonArray ?? [])
            {
                string id = category?["category_id"]?.GetValue<string>()
                    ?? throw new InvalidDataException($"A category of '{app}' in '{path}' has no category_id.");
                // A repeated category_id replaces the earlier entry. Categories are gathered
                // before products because the check below looks them up, and products of one
                // category share this clone.
                categories[id] = (JsonObject)category!.DeepClone();
            }
            var products = new List<SeedProduct>();
            foreach (JsonNode? product in node?["products"] as JsonArray ?? [])
            {
                if (product is not JsonObject seed
                    || seed["category_id"]?.GetValue<string>() is not { } categoryId
                    || seed["product_id"]?.GetValue<string>() is not { } productId
                    || !categories.TryGetValue(categoryId, out JsonObject? category))
                {
                    throw new InvalidDataException(
                        $"A product of '{app}' in '{path}' lacks category_id/product_id or names an unknown category.");
                }
                // A missing level or price_coins counts as 0.
                products.Add(new SeedProduct(categoryId, productId, seed["level"]?.GetValue<long>() ?? 0,
                    seed["price_coins"]?.GetValue<long>() ?? 0, seed, category));
            }
            byApp[app] = products;
        }
        return new ShopCatalog(byApp);
    }
}
