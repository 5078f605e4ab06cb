using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>A scrolling list: a content rectangle moved inside a viewport by dragging and by the wheel.</summary>
/// <remarks>
/// <para>
/// The content must be a child of the viewport (the scroll view's own object unless set); give the viewport a
/// <see cref="Mask"/> to clip it. The content stays within the viewport's edges: it cannot be dragged past its ends.
/// </para>
/// <para>
/// The normalised position runs from 0 to 1 on each axis: horizontally 0 shows the left end and 1 the right end,
/// vertically 0 shows the bottom and 1 the top. An axis whose content is no larger than the viewport reads 0.
/// <see cref="OnValueChanged"/> runs whenever the content moves, by the pointer, the wheel or code.
/// The wheel scrolls the vertical axis when it is enabled, otherwise the horizontal one; away from the user
/// moves toward the top (or the left end).
/// </para>
/// </remarks>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    private RectTransform? _viewport;

    /// <summary>The rectangle that moves.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The rectangle the content is seen through (the scroll view's own unless set).</summary>
    public RectTransform Viewport
    {
        get => _viewport ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        set => _viewport = value;
    }

    /// <summary>The content moves left and right.</summary>
    public bool Horizontal { get; set; }

    /// <summary>The content moves up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per unit of wheel movement.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Listeners called with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The position on both axes, each in [0, 1].</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null)
                return Vector2.Zero;
            var v = Viewport.Rect;
            var c = ContentBounds();
            return new Vector2(Fraction(v.Min.X, c.Min.X, c.Width, v.Width), Fraction(v.Min.Y, c.Min.Y, c.Height, v.Height));
        }
        set
        {
            if (Content is null || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                return;
            var v = Viewport.Rect;
            var c = ContentBounds();
            var n = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            var delta = Vector2.Zero;
            if (c.Width > v.Width)
                delta.X = v.Min.X - n.X * (c.Width - v.Width) - c.Min.X;
            if (c.Height > v.Height)
                delta.Y = v.Min.Y - n.Y * (c.Height - v.Height) - c.Min.Y;
            Shift(delta);
        }
    }

    /// <summary>The horizontal position: 0 at the left end, 1 at the right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    /// <summary>The vertical position: 0 at the bottom, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    /// <summary>Moves the content by a distance in the viewport's canvas units, kept within its ends.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null)
            return;
        if (!Horizontal)
            delta.X = 0f;
        if (!Vertical)
            delta.Y = 0f;
        var v = Viewport.Rect;
        var c = ContentBounds();
        delta.X = Clamped(delta.X, c.Min.X, c.Width, v.Min.X, v.Max.X);
        delta.Y = Clamped(delta.Y, c.Min.Y, c.Height, v.Min.Y, v.Max.Y);
        Shift(delta);
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        var vp = Viewport;
        if (vp.ScreenToLocalPoint(eventData.Position, out var now) &&
            vp.ScreenToLocalPoint(eventData.Position - eventData.Delta, out var before))
            ScrollBy(now - before);
    }

    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        float d = eventData.ScrollDelta * ScrollSensitivity;
        if (Vertical)
            ScrollBy(new Vector2(0f, -d));
        else if (Horizontal)
            ScrollBy(new Vector2(d, 0f));
    }

    private void Shift(Vector2 delta)
    {
        if (Content is null || (MathF.Abs(delta.X) < 1e-5f && MathF.Abs(delta.Y) < 1e-5f))
            return;
        Content.AnchoredPosition += delta;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private static float Fraction(float viewMin, float contentMin, float contentSize, float viewSize) =>
        contentSize > viewSize ? Math.Clamp((viewMin - contentMin) / (contentSize - viewSize), 0f, 1f) : 0f;

    // Keeps the content's edges outside the viewport's: its lower edge between viewMax - size and viewMin.
    private static float Clamped(float delta, float contentMin, float contentSize, float viewMin, float viewMax)
    {
        if (contentSize <= viewMax - viewMin)
            return 0f;
        float next = Math.Clamp(contentMin + delta, viewMax - contentSize, viewMin);
        return next - contentMin;
    }

    private Bounds2D ContentBounds()
    {
        var content = Content!;
        var r = content.Rect;
        var m = content.LocalToCanvas;
        if (Matrix3x2.Invert(Viewport.LocalToCanvas, out var inv))
            m *= inv;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        return Bounds2D.FromCorners(a, b);
    }
}
