namespace Carena.Engine.UI;

/// <summary>How an image shows only part of itself (a charge bar, a radial cooldown).</summary>
public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,

    /// <summary>A horizontal strip from the left or the right edge.</summary>
    Horizontal,

    /// <summary>A vertical strip from the bottom or the top edge.</summary>
    Vertical,

    /// <summary>A pie slice around the centre, starting at one edge's middle.</summary>
    Radial360,
}
