namespace Korrin.Server.Shop;

/// <summary>Coins and owned products, per user and app. One implementation per database.</summary>
internal interface IShopStore
{
    Task<long> CoinsAsync(long userId, string app, long startingCoins);

    /// <summary>Adds <paramref name="delta"/> coins (negative takes some away) atomically; null, changing nothing,
    /// when the balance would fall below zero. The new balance otherwise.</summary>
    Task<long?> AdjustCoinsAsync(long userId, string app, long delta, long startingCoins);

    /// <summary>Takes the cost from the balance and adds the quantity, atomically; null when coins are short. With
    /// <paramref name="once"/>, a product owned already is refused (<see cref="Refusal.AlreadyOwned"/>) and nothing
    /// is spent.</summary>
    Task<long?> BuyAsync(long userId, string app, string categoryId, string productId, long quantity, long cost,
        long startingCoins, bool once);

    Task<IReadOnlyList<OwnedProduct>> OwnedAsync(long userId, string app);

    /// <summary>Makes an owned product the active one of its category; false when it is not owned.</summary>
    Task<bool> ActivateAsync(long userId, string app, string categoryId, string productId);

    Task<UseOutcome> UseAsync(long userId, string app, string categoryId, string productId);
}
