using System.Numerics;

namespace Carena.Engine.Rendering;

/// <summary>A renderer drawn in one tint colour (sprites, texts), which animations can fade and recolour.</summary>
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
    public bool TryGetAnimatedValue(int property, out Vector4 value)
    {
        if (property == AnimatedProperty.Alpha)
        {
            value = new Vector4(Color.A, 0f, 0f, 0f);
            return true;
        }
        if (property == AnimatedProperty.Color)
        {
            value = Color.ToVector4();
            return true;
        }
        value = default;
        return false;
    }

    /// <inheritdoc/>
    public bool TrySetAnimatedValue(int property, Vector4 value)
    {
        if (property == AnimatedProperty.Alpha)
            Color = Color.WithAlpha(value.X);
        else if (property == AnimatedProperty.Color)
            Color = Color.FromVector4(value);
        else
            return false;
        return true;
    }
}
