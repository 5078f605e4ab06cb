using System.Text.Json.Nodes;

namespace Korrin.Server.Shop;

/// <summary>A product of the seeded catalogue with its category record.</summary>
internal sealed record SeedProduct(string CategoryId, string ProductId, long Level, long PriceCoins, JsonObject Seed,
    JsonObject Category)
{
    /// <summary>
    /// True for a product used up in play (seed member "consumable"), bought as often as wanted; any other product
    /// (a car) is bought once.
    /// </summary>
    public bool Consumable => Seed["consumable"] is JsonValue value && value.TryGetValue(out bool yes) && yes;

    /// <summary>
    /// The product as the kit reads it; the owned quantity goes under "quatity", the member name the kit reads. An
    /// icon named by a path from the server's root ("/pictures/carena/shop/car_red.png") becomes an address of the
    /// server the caller reached (<paramref name="origin"/>).
    /// </summary>
    public JsonObject ToAnswer(long quantity, bool activated, string origin)
    {
        var assets = Seed["assets"]?.DeepClone() as JsonObject ?? new JsonObject();
        assets["product_id"] = ProductId;
        return new JsonObject
        {
            ["category_id"] = CategoryId,
            ["product_id"] = ProductId,
            ["level"] = Level,
            ["promotion"] = Seed["promotion"]?.DeepClone() ?? 0,
            ["icon_url"] = Icon(origin),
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

    private JsonNode? Icon(string origin) =>
        Seed["icon_url"] is JsonValue value && value.TryGetValue(out string? address) && address.StartsWith('/')
        && !address.StartsWith("//", StringComparison.Ordinal)
            ? origin + address
            : Seed["icon_url"]?.DeepClone();
}
