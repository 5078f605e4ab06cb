using Carena.Engine.Scene;
using Korrin.API;
using Korrin.Module.Cache;
using Korrin.Module.ShopOnline;

namespace Carena.Game;

/// <summary>
/// What the hub's shop sells becomes part of the game: a car (a <see cref="UnlockType.Premium"/> entry of the catalogue
/// whose <see cref="ShopCar.premiumBundleId"/> is the product's id) is unlocked by the stored value under that id; a
/// boost (Shield, Magnet) is counted under <see cref="BoostCountKey"/> + its id, and the next run uses one.
/// </summary>
/// <remarks>
/// The server owns the purchases; the stored values follow every answer that names a product with what the player
/// owns of it (the shop's list and each purchase), so a car bought once stays a car after a restart, and a boost
/// count never exceeds what the server holds.
/// </remarks>
public static class ShopPurchases
{
    /// <summary>The prefix of the stored count of a boost the player owns.</summary>
    public const string BoostCountKey = "TQRA_BoostCount_";

    /// <summary>The shop's category of cars.</summary>
    public const string CarsCategory = "cars";

    /// <summary>The catalogue's car a product unlocks, or null for a product that is no car of the catalogue.</summary>
    public static ShopCar? CarOf(string? productId)
    {
        if (string.IsNullOrEmpty(productId) || GameManager.InstanceOrNull?.shopManager is not { } shop)
            return null;
        foreach (var car in shop.shopCars)
            if (car.unlockType == UnlockType.Premium && car.premiumBundleId == productId)
                return car;
        return null;
    }

    /// <summary>True for a product bought once (a car), false for one used up in play (a boost).</summary>
    public static bool IsCar(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        return CarOf(product.ProductId) is not null || product.CategoryId == CarsCategory;
    }

    /// <summary>The stored count of a boost the player owns.</summary>
    public static int BoostCount(string productId) => Math.Max(0, DataCache.GetInt(BoostCountKey + productId, 0));

    /// <summary>Takes what the server says the player owns of a product into the game.</summary>
    public static void Record(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (product.ProductId is not { Length: > 0 } id)
            return;
        if (CarOf(id) is { } car)
        {
            if (product.Quantity > 0 && !car.isUnlocked())
                UnlockBought(car);
            return;
        }
        if (RunBoosts.Kinds.ContainsKey(id))
            DataCache.CacheValue(Math.Max(0, product.Quantity), BoostCountKey + id);
    }

    /// <summary>Unlocks a bought car: its stored value written, its tile shown, counted and offered on the carousel.</summary>
    public static void UnlockBought(ShopCar car)
    {
        ArgumentNullException.ThrowIfNull(car);
        DataCache.CacheValue(1, car.premiumBundleId);
        if (car.shopManager is { IsDestroyed: false } shop)
            shop.UpdateShopUI();
        car.World.Log.Info($"The car {car.name} was bought and can be selected.");
    }

    /// <summary>Takes one of a boost for the run about to start: the stored count goes down and the server is told.</summary>
    /// <returns>False when the player owns none.</returns>
    public static bool UseBoost(string productId)
    {
        int left = BoostCount(productId);
        if (left <= 0)
            return false;
        DataCache.CacheValue(left - 1, BoostCountKey + productId);
        if (!SDKSettings.Offline && SDK.IsInitialized && World.CurrentOrNull?.Log is { } log)
        {
            var used = new Product();
            used.Init(Korrin.Libs.JSON.JsonValue.NewObject()
                .Accumulate("category_id", RunBoosts.Category)
                .Accumulate("product_id", productId));
            ShopAPI.UseProduct(used).Done(
                _ => log.Info($"The server counted one {productId} used."),
                e => log.Warning($"The server was not told that one {productId} was used ({e.Message})."));
        }
        return true;
    }
}
