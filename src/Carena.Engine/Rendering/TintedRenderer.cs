using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Rendering;

/// <summary>A renderer drawn in one tint colour (sprites, texts), which animations can fade and recolour.</summary>
[ReusableComponent]
public abstract class TintedRenderer : Renderer, IAnimationTarget
{
    /// <summary>Tint and opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Opacity, the alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <inheritdoc/>
    public bool TryGetAnimatedValue(int property, out Vector4 value) =>
        AnimatedProperty.TryGetColorValue(property, Color, out value);

    /// <inheritdoc/>
    public bool TrySetAnimatedValue(int property, Vector4 value)
    {
        var color = Color;
        if (!AnimatedProperty.TrySetColorValue(property, value, ref color))
            return false;
        Color = color;
        return true;
    }
}
