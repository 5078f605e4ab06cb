namespace Korrin.Server.Shop;

/// <summary>What using one unit of an owned product did.</summary>
internal enum UseOutcome
{
    Used,
    NotOwned,
    NoneLeft,
}
