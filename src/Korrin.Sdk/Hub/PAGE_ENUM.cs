namespace Korrin.Hub;

/// <summary>The hub's pages in their usual order.</summary>
public enum PAGE_ENUM
{
    /// <summary>The leaderboards.</summary>
    RANKS = 0,

    /// <summary>The maker's other applications.</summary>
    APPS = 1,

    /// <summary>The player's profile.</summary>
    PROFILE = 2,

    /// <summary>The online shop, when the game gives the hub a shop line (its tab sits between the apps and the profile).</summary>
    SHOP = 3,
}
