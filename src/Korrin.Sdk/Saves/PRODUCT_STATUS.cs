namespace Korrin.Module.ShopLocal;

/// <summary>The state of a local product.</summary>
public enum PRODUCT_STATUS
{
    /// <summary>Not unlocked.</summary>
    Locked = 0,

    /// <summary>Unlocked but not active.</summary>
    Unlocked = 1,

    /// <summary>The active one.</summary>
    Activated = 2,
}
