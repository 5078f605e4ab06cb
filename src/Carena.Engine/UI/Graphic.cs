using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>Base of the UI elements that are drawn (images, texts): a colour, a tint and whether the pointer can hit them.</summary>
/// <remarks>
/// The colour drawn is <see cref="Color"/> × <see cref="Tint"/> × the alpha of every <see cref="CanvasGroup"/> above.
/// The tint belongs to whatever widget drives the graphic (a button's pressed and disabled looks), so the graphic's
/// own colour is never overwritten. Animations can drive "Alpha" and "Color".
/// </remarks>
public abstract class Graphic : Component, IAnimationTarget
{
    private RectTransform? _rect;

    /// <summary>Colour and opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Opacity, the alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>A multiplier set by the widget that drives this graphic (white when none does).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The pointer can hit this graphic; only raycast targets block the pointer and receive events.</summary>
    public bool RaycastTarget
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            MarkUIChanged();
        }
    } = true;

    /// <summary>The graphic's layout rectangle, added with it when missing.</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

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

    /// <inheritdoc/>
    internal override bool AffectsUIHits => true;

    /// <inheritdoc/>
    protected override void Awake() => _ = RectTransform;

    /// <summary>Adds this graphic's entries to the draw list.</summary>
    internal abstract void AddDrawItems(List<UIDrawItem> items, in UIDrawContext context);
}
