using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>Places children one after another in a column (top down) or a row (left to right), each at its own size.</summary>
/// <remarks>
/// With <see cref="StretchAcross"/> every child takes the inner width of a column (or height of a row); with
/// <see cref="LayoutGroup.ResizeToFit"/> the rectangle's length follows the children (a scroll list's content).
/// </remarks>
public sealed class LinearLayout : LayoutGroup
{
    /// <summary>A row (left to right) instead of a column (top down).</summary>
    public bool Horizontal
    {
        get;
        set
        {
            field = value;
            MarkUIChanged();
        }
    }

    /// <summary>Space between neighbours.</summary>
    public float Spacing
    {
        get;
        set
        {
            field = value;
            MarkUIChanged();
        }
    }

    /// <summary>Children take the full inner size across the direction of the layout.</summary>
    public bool StretchAcross
    {
        get;
        set
        {
            field = value;
            MarkUIChanged();
        }
    }

    internal override bool Arrange(RectTransform self, Bounds2D rect)
    {
        var t = Transform;
        var pad = Padding;
        float along = Horizontal ? pad.Left : pad.Top;
        float innerAcross = Horizontal ? rect.Height - pad.Top - pad.Bottom : rect.Width - pad.Left - pad.Right;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!IsPlaced(t.GetChild(i), out var child))
                continue;
            var size = child.AnchorMin == child.AnchorMax ? child.SizeDelta : child.CurrentRect.Size;
            if (StretchAcross)
                size = Horizontal ? size with { Y = innerAcross } : size with { X = innerAcross };
            size = Vector2.Max(size, Vector2.Zero);
            if (n > 0)
                along += Spacing;
            if (Horizontal)
                PlaceChild(child, along, pad.Top, size);
            else
                PlaceChild(child, pad.Left, along, size);
            along += Horizontal ? size.X : size.Y;
            n++;
        }
        if (!ResizeToFit)
            return false;
        float length = along + (Horizontal ? pad.Right : pad.Bottom);
        return Horizontal ? Fit(self, rect, length, null) : Fit(self, rect, null, length);
    }
}
