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
}
