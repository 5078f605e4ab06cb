namespace Korrin.Template;

/// <summary>The page a <see cref="PageManager"/> shows.</summary>
public enum PAGE_STATUS
{
    /// <summary>The menu.</summary>
    MENU = 0,

    /// <summary>A game under way.</summary>
    GAME = 1,

    /// <summary>The end of a game.</summary>
    ENDGAME = 2,
}
