/*
 * Wraps another IShopStore and hands the task of each call to the shared StoreTimer under a short
 * operation name, with the arguments passed on as they came. It holds no shop rules, so refusals
 * and balances are decided by the inner store.
 */
using Korrin.Server.Storage;

namespace Korrin.Server.Shop;

/// <summary>The shop's store with each call timed under its operation name.</summary>
internal sealed class MeasuredShopStore(IShopStore inner, StoreTimer timer) : IShopStore
{
    /// <summary>
    /// C# evaluates arguments left to right, so StoreTimer.Now is read before the inner call
    /// starts. Keep that order here and below, or the work done before the call's first await goes
    /// untimed.
    /// </summary>
    public Task<long> CoinsAsync(long userId, string app, long startingCoins) =>
        timer.Measure("coins", StoreTimer.Now, inner.CoinsAsync(userId, app, startingCoins));

    public Task<long?> AdjustCoinsAsync(long userId, string app, long delta, long startingCoins) =>
        timer.Measure("adjust_coins", StoreTimer.Now, inner.AdjustCoinsAsync(userId, app, delta, startingCoins));

    public Task<long?> BuyAsync(long userId, string app, string categoryId, string productId, long quantity, long cost,
        long startingCoins, bool once) =>
        timer.Measure("buy", StoreTimer.Now, inner.BuyAsync(userId, app, categoryId, productId, quantity, cost, startingCoins, once));

    public Task<IReadOnlyList<OwnedProduct>> OwnedAsync(long userId, string app) =>
        timer.Measure("owned", StoreTimer.Now, inner.OwnedAsync(userId, app));

    public Task<bool> ActivateAsync(long userId, string app, string categoryId, string productId) =>
        timer.Measure("activate", StoreTimer.Now, inner.ActivateAsync(userId, app, categoryId, productId));

    public Task<UseOutcome> UseAsync(long userId, string app, string categoryId, string productId) =>
        timer.Measure("use", StoreTimer.Now, inner.UseAsync(userId, app, categoryId, productId));
}
