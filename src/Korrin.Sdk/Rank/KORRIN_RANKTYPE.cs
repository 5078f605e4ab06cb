namespace Korrin.Module.Rank;

/// <summary>The kinds of leaderboard; their names appear in the cache keys.</summary>
public enum KORRIN_RANKTYPE
{
    /// <summary>Every player.</summary>
    GLOBAL = 0,

    /// <summary>The player's friends.</summary>
    FRIENDS = 1,

    /// <summary>Friends and everyone mixed.</summary>
    MIXED = 2,
}
