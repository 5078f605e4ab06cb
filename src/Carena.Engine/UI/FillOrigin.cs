namespace Carena.Engine.UI;

/// <summary>Where a fill starts: the edge a linear fill grows from, or the edge whose middle a radial fill starts at.</summary>
public enum FillOrigin
{
    /// <summary>The left edge (horizontal and radial fills).</summary>
    Left,

    /// <summary>The right edge (horizontal and radial fills).</summary>
    Right,

    /// <summary>The bottom edge (vertical and radial fills).</summary>
    Bottom,

    /// <summary>The top edge (vertical and radial fills).</summary>
    Top,
}
