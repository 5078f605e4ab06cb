namespace Korrin.Server.Shop;

/// <summary>A product a user owns in one app: how many, and whether it is the active one of its category.</summary>
internal sealed record OwnedProduct(string CategoryId, string ProductId, long Quantity, bool Activated);
