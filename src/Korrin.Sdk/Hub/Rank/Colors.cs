using Carena.Engine.Rendering;

namespace Korrin.Hub.Rank;

/// <summary>The colours of board entries: gold for the first, copper for the third, grey for the others, and the player's own.</summary>
public sealed class Colors
{
    /// <summary>The first place, and every score.</summary>
    public Color Gold;

    /// <summary>Every place other than the first and the third, and other players' names.</summary>
    public Color Grey;

    /// <summary>The third place.</summary>
    public Color Coper;

    /// <summary>The player's own entry.</summary>
    public Color MySelf;

    /// <summary>The colour of a position: <see cref="MySelf"/> for the player's own, else gold for 1, copper for 3, grey otherwise.</summary>
    public Color GetColor(int position, bool me) => me ? MySelf : position switch
    {
        1 => Gold,
        3 => Coper,
        _ => Grey,
    };
}
