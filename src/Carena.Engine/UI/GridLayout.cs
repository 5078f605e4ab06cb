using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>Places children in cells of one size, a fixed number per row, left to right and then top to bottom.</summary>
/// <remarks>With <see cref="LayoutGroup.ResizeToFit"/> the rectangle's height follows the number of rows.</remarks>
public sealed class GridLayout : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private int _columns = 1;

    /// <summary>Size of every cell in canvas units.</summary>
    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            _cellSize = value.X >= 0f && value.Y >= 0f && float.IsFinite(value.X) && float.IsFinite(value.Y)
                ? value
                : throw new ArgumentOutOfRangeException(nameof(value), value, "A cell size is 0 or more each way.");
            MarkUIChanged();
        }
    }

    /// <summary>Space between columns (x) and between rows (y).</summary>
    public Vector2 Spacing
    {
        get;
        set
        {
            field = value;
            MarkUIChanged();
        }
    }

    /// <summary>Cells per row (at least 1).</summary>
    public int Columns
    {
        get => _columns;
        set
        {
            _columns = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A grid has at least one column.");
            MarkUIChanged();
        }
    }

    internal override bool Arrange(RectTransform self, Bounds2D rect)
    {
        var t = Transform;
        var pad = Padding;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!IsPlaced(t.GetChild(i), out var child))
                continue;
            int col = n % _columns;
            int row = n / _columns;
            PlaceChild(child, pad.Left + col * (_cellSize.X + Spacing.X), pad.Top + row * (_cellSize.Y + Spacing.Y), _cellSize);
            n++;
        }
        if (!ResizeToFit)
            return false;
        int rows = (n + _columns - 1) / _columns;
        float height = pad.Top + pad.Bottom + rows * _cellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        return Fit(self, rect, null, height);
    }
}
