using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Engine.Raylib;

/// <summary>Draws the UI's draw list (laid out by the engine in bottom-up screen pixels) into a window target.</summary>
/// <remarks>
/// Images become sprites (linear fills are clipped to their filled part, radial fills become pie slices), text lines
/// are drawn from their boxes, the caret is a flat bar, and clip rectangles become the target's clip. It keeps no
/// per-frame buffers, so a frame allocates nothing here.
/// </remarks>
public sealed class UIDrawer
{
    private const float PieStepDegrees = 6f;

    private bool _clipped;
    private Bounds2D _clip;

    /// <summary>Items drawn in the last frame.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Draws a list of items in a window of a height (the height the engine laid them out for).</summary>
    public void Draw(ReadOnlySpan<UIDrawItem> items, int height, IDrawTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        DrawnCount = 0;
        foreach (ref readonly var item in items)
        {
            bool linearFill = item.Kind == UIDrawKind.Image && item.Rotation == 0f
                && item.FillMethod is FillMethod.Horizontal or FillMethod.Vertical;
            if (linearFill)
            {
                var box = item.Clipped ? Intersect(item.FillRect, item.ClipRect) : item.FillRect;
                Clip(true, box, height, target);
            }
            else
            {
                Clip(item.Clipped, item.ClipRect, height, target);
            }
            switch (item.Kind)
            {
                case UIDrawKind.Image when item.FillMethod == FillMethod.Radial360:
                    DrawPie(item, height, target);
                    break;
                case UIDrawKind.Image:
                    DrawImage(item, item.Rotation != 0f && item.FillMethod != FillMethod.None ? item.FillRect : item.Rect, height,
                        target);
                    break;
                case UIDrawKind.Caret:
                    DrawImage(item, item.Rect, height, target);
                    break;
                case UIDrawKind.TextLine when item.Text is { Length: > 0 } text:
                    var left = new Vector2(item.Rect.Min.X, item.Rect.Center.Y);
                    var anchor = ScreenPoint.ToWindow(Turn(left, item), height);
                    target.DrawText(text, anchor, item.FontSize, -item.Rotation, TextAlignment.Left, item.Bold, item.Shadow,
                        item.Color);
                    break;
                default:
                    continue;
            }
            DrawnCount++;
        }
        Clip(false, default, height, target);
    }

    private static void DrawImage(in UIDrawItem item, Bounds2D rect, int height, IDrawTarget target)
    {
        var sprite = item.Kind == UIDrawKind.Caret ? Sprite.Rectangle : item.Sprite ?? Sprite.Rectangle;
        var center = ScreenPoint.ToWindow(Turn(rect.Center, item), height);
        target.DrawSprite(new SpriteQuad(sprite, center, rect.Size, -item.Rotation, item.Color, false, false,
            sprite.CornerRadius * item.PixelsPerUnit));
    }

    // A pie slice of the rectangle around its centre: of the inscribed ellipse for round sprites, of the box otherwise.
    private static void DrawPie(in UIDrawItem item, int height, IDrawTarget target)
    {
        var sprite = item.Sprite ?? Sprite.Rectangle;
        var rect = item.Rect;
        var c = rect.Center;
        var half = rect.Extents;
        bool round = sprite.Shape is SpriteShape.Circle or SpriteShape.Ring;
        float inner = sprite.Shape == SpriteShape.Ring ? 1f - Math.Clamp(sprite.Thickness, 0f, 1f) : 0f;
        float sweep = item.RadialSweep;
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / PieStepDegrees));
        var color = item.Color;
        var center = ScreenPoint.ToWindow(Turn(c, item), height);
        var prevOuter = Edge(item, c, half, round, item.RadialStart, 1f, height);
        var prevInner = inner > 0f ? Edge(item, c, half, round, item.RadialStart, inner, height) : center;
        for (int i = 1; i <= steps; i++)
        {
            float angle = item.RadialStart + sweep * i / steps;
            var outer = Edge(item, c, half, round, angle, 1f, height);
            var innerPoint = inner > 0f ? Edge(item, c, half, round, angle, inner, height) : center;
            target.DrawQuad(prevInner, prevOuter, outer, innerPoint, color, color, color, color);
            prevOuter = outer;
            prevInner = innerPoint;
        }
    }

    private static Vector2 Edge(in UIDrawItem item, Vector2 c, Vector2 half, bool round, float degrees, float scale, int height)
    {
        float a = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        Vector2 p;
        if (round)
        {
            p = c + d * half * scale;
        }
        else
        {
            // Out along the direction until the box's edge.
            float t = 1f / MathF.Max(MathF.Abs(d.X) / MathF.Max(half.X, 1e-3f), MathF.Abs(d.Y) / MathF.Max(half.Y, 1e-3f));
            p = c + d * t * scale;
        }
        return ScreenPoint.ToWindow(Turn(p, item), height);
    }

    // A point of the item turned about its pivot (counterclockwise on the y-up screen).
    private static Vector2 Turn(Vector2 p, in UIDrawItem item)
    {
        if (item.Rotation == 0f)
            return p;
        float a = item.Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var d = p - item.Pivot;
        return item.Pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    private void Clip(bool clipped, Bounds2D box, int height, IDrawTarget target)
    {
        if (clipped == _clipped && (!clipped || box == _clip))
            return;
        _clipped = clipped;
        _clip = box;
        target.SetClip(clipped, box.Min.X, height - box.Max.Y, MathF.Max(0f, box.Width), MathF.Max(0f, box.Height));
    }

    private static Bounds2D Intersect(Bounds2D a, Bounds2D b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        return new Bounds2D(min, Vector2.Max(min, Vector2.Min(a.Max, b.Max)));
    }
}
