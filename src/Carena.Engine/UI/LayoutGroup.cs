using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>Base of the components that place their object's children (grids, rows, columns, pages).</summary>
/// <remarks>
/// Layouts run whenever a rectangle under them is read, before it is worked out, so a child added or shown this
/// frame is in place at once. Only children whose own active flag is set are placed, in child order; each is pinned
/// to the parent's upper-left corner. A child's values are written only when they change.
/// </remarks>
public abstract class LayoutGroup : Component
{
    /// <summary>Space kept free inside the rectangle.</summary>
    public Padding Padding
    {
        get;
        set
        {
            field = value;
            MarkUIChanged();
        }
    }

    /// <summary>The layout sets its own size along the direction it grows in to fit its children (scroll contents).</summary>
    /// <remarks>Give the rectangle point anchors and a pivot on the edge that should stay put (the top for a list).</remarks>
    public bool ResizeToFit
    {
        get;
        set
        {
            field = value;
            MarkUIChanged();
        }
    }

    internal override bool AffectsUIHits => true;

    /// <summary>Places the children; true when the layout changed its own size.</summary>
    internal bool Apply(RectTransform self) => Arrange(self, self.CurrentRect);

    internal abstract bool Arrange(RectTransform self, Bounds2D rect);

    /// <summary>Places a child by its upper-left corner, measured right and down from the parent's upper-left corner.</summary>
    internal static void PlaceChild(RectTransform child, float left, float top, Vector2 size)
    {
        var corner = new Vector2(0f, 1f);
        child.AnchorMin = corner;
        child.AnchorMax = corner;
        child.SizeDelta = size;
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(left + pivot.X * size.X, -top - (1f - pivot.Y) * size.Y);
    }

    /// <summary>Makes the rectangle this wide and high where asked; true when it changed.</summary>
    internal static bool Fit(RectTransform self, Bounds2D rect, float? width, float? height)
    {
        var sd = self.SizeDelta;
        var next = new Vector2(width is { } w ? sd.X + (w - rect.Width) : sd.X, height is { } h ? sd.Y + (h - rect.Height) : sd.Y);
        if (MathF.Abs(next.X - sd.X) < 1e-4f && MathF.Abs(next.Y - sd.Y) < 1e-4f)
            return false;
        self.SizeDelta = next;
        return true;
    }

    internal static bool IsPlaced(Transform child, out RectTransform rect)
    {
        rect = child.SceneObject.GetComponent<RectTransform>()!;
        return rect is not null && child.SceneObject.ActiveSelf && !child.SceneObject.IsDestroyPending;
    }
}
