namespace Korrin.Module.ShopOnline;

/// <summary>How a product is paid for.</summary>
public enum TRANSACTION_TYPE
{
    /// <summary>With the player's coins.</summary>
    COINS = 0,

    /// <summary>With a store purchase.</summary>
    PREMIUM = 1,
}
