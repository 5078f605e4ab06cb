using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>Lays a snapping scroll view's pages side by side, each the size of the viewport, and sizes the strip to fit.</summary>
internal sealed class PageLayout : LayoutGroup
{
    internal int PageCount { get; private set; }

    internal float PageWidth { get; private set; }

    internal override bool Arrange(RectTransform self, Bounds2D rect)
    {
        var viewport = self.ParentRect();
        if (viewport is null)
            return false;
        var size = viewport.CurrentRect.Size;
        var t = Transform;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!IsPlaced(t.GetChild(i), out var child))
                continue;
            PlaceChild(child, n * size.X, 0f, size);
            n++;
        }
        PageCount = n;
        PageWidth = size.X;
        return Fit(self, rect, n * size.X, size.Y);
    }
}
