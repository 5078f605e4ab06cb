/*
 * Splits an element's local-to-screen matrix into pivot, scale and turn, so that a graphic can lay
 * out in local units, pass boxes through ToScreen and colours through Final, and hand the turn on
 * separately in its draw items.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Engine.UI;

/// <summary>What the draw-list walk knows when it reaches one element.</summary>
internal readonly struct UIDrawContext
{
    public UIDrawContext(Canvas canvas, Matrix3x2 localToScreen, Bounds2D rect, bool clipped, Bounds2D clip, float alpha,
        ITextMeasurer measurer, double realTime)
    {
        Canvas = canvas;
        LocalToScreen = localToScreen;
        Rect = rect;
        Clipped = clipped;
        Clip = clip;
        Alpha = alpha;
        Measurer = measurer;
        RealTime = realTime;
        // The translation row is where local (0, 0) lands, so ToScreen needs rectangles measured
        // from the pivot.
        Pivot = new Vector2(localToScreen.M31, localToScreen.M32);
        // Row lengths are unaffected by a turn: M11 = 0, M12 = 2 gives X = 2, and a Rotation of 90
        // degrees below.
        Scale = new Vector2(new Vector2(localToScreen.M11, localToScreen.M12).Length(),
            new Vector2(localToScreen.M21, localToScreen.M22).Length());
        Rotation = MathF.Atan2(localToScreen.M12, localToScreen.M11) * (180f / MathF.PI);
    }

    public Canvas Canvas { get; }
    public Matrix3x2 LocalToScreen { get; }
    public Bounds2D Rect { get; }
    public bool Clipped { get; }
    /// <summary>
    /// Copied unconverted into UIDrawItem.ClipRect, so it must already be in screen pixels, unlike
    /// Rect.
    /// </summary>
    public Bounds2D Clip { get; }
    public float Alpha { get; }
    public ITextMeasurer Measurer { get; }
    public double RealTime { get; }
    public Vector2 Pivot { get; }
    public Vector2 Scale { get; }
    public float Rotation { get; }

    /// <summary>A rectangle of the element's own space in screen pixels, before the element's turn about its pivot.</summary>
    public Bounds2D ToScreen(Bounds2D local) =>
        new(Pivot + local.Min * Scale, Pivot + local.Max * Scale);

    public Color Final(Color c) => c with { A = c.A * Alpha };
}
