namespace Korrin.Module.CrossPromotion;

/// <summary>The formats an application is promoted in.</summary>
public enum CROSSPROMOTION_TYPE
{
    /// <summary>A banner ("banner").</summary>
    BANNER = 0,

    /// <summary>A pop-up ("popup").</summary>
    POPUP = 1,

    /// <summary>The hub's featured picture ("hub_feature").</summary>
    HUB_FEATURE = 2,
}
