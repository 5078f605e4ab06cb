using System.Text.Json.Nodes;

namespace Korrin.Server.Shop;

/// <summary>A product of the seeded catalogue with its category record.</summary>
internal sealed record SeedProduct(string CategoryId, string ProductId, long Level, long PriceCoins, JsonObject Seed,
    JsonObject Category)
{
    /// <summary>
    /// The product as the kit reads it; the owned quantity goes under "quatity", the member name the kit reads.
    /// </summary>
    public JsonObject ToAnswer(long quantity, bool activated)
    {
        var assets = Seed["assets"]?.DeepClone() as JsonObject ?? new JsonObject();
        assets["product_id"] = ProductId;
        return new JsonObject
        {
            ["category_id"] = CategoryId,
            ["product_id"] = ProductId,
            ["level"] = Level,
            ["promotion"] = Seed["promotion"]?.DeepClone() ?? 0,
            ["icon_url"] = Seed["icon_url"]?.DeepClone(),
            ["name_locale"] = Seed["name_locale"]?.DeepClone(),
            ["name"] = Seed["name"]?.DeepClone(),
            ["assets"] = assets,
            ["price_coins"] = PriceCoins,
            ["price_app"] = Seed["price_app"]?.DeepClone() ?? 0,
            ["category"] = Category.DeepClone(),
            ["quatity"] = quantity,
            ["activated"] = activated,
        };
    }
}
