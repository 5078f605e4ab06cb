namespace Carena.Engine.UI;

/// <summary>Space kept free inside a layout's rectangle, in canvas units.</summary>
/// <param name="Left">Space at the left edge.</param>
/// <param name="Right">Space at the right edge.</param>
/// <param name="Top">Space at the top edge.</param>
/// <param name="Bottom">Space at the bottom edge.</param>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    /// <summary>The same space on all four edges.</summary>
    public static Padding All(float value) => new(value, value, value, value);
}
