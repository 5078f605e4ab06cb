using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>A UI picture: a sprite (or a flat rectangle) in a colour, that can show only part of itself (a bar, a radial charge).</summary>
/// <remarks>
/// For a horizontal fill the origin <see cref="FillOrigin.Right"/> (or <see cref="FillOrigin.Top"/>) grows from the right
/// edge and any other from the left; for a vertical fill <see cref="FillOrigin.Top"/> (or <see cref="FillOrigin.Right"/>)
/// grows from the top and any other from the bottom. A radial fill starts at the middle of the origin's edge.
/// </remarks>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The sprite drawn, or null for a flat rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>How the image is partly shown.</summary>
    public FillMethod FillMethod { get; set; }

    /// <summary>Where the fill starts.</summary>
    public FillOrigin FillOrigin { get; set; }

    /// <summary>A radial fill grows clockwise (the default) rather than counterclockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much is shown, from 0 to 1 (out-of-range values are clamped, NaN reads as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void AddDrawItems(List<UIDrawItem> items, in UIDrawContext context)
    {
        var rect = context.ToScreen(context.Rect);
        var item = new UIDrawItem
        {
            Kind = UIDrawKind.Image,
            Canvas = context.Canvas,
            Graphic = this,
            Rect = rect,
            Pivot = context.Pivot,
            Rotation = context.Rotation,
            Color = context.Final(Color * Tint),
            Clipped = context.Clipped,
            ClipRect = context.Clip,
            PixelsPerUnit = context.Scale.Y,
            Sprite = Sprite,
            FillMethod = FillMethod,
            FillRect = rect,
            FillUV = new Bounds2D(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One),
        };
        float a = _fillAmount;
        if (FillMethod != FillMethod.None && a <= 0f)
            return; // nothing of it shows
        bool far = FillOrigin is FillOrigin.Right or FillOrigin.Top;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * a;
                item.FillRect = far
                    ? new Bounds2D(new(rect.Max.X - w, rect.Min.Y), rect.Max)
                    : new Bounds2D(rect.Min, new(rect.Min.X + w, rect.Max.Y));
                item.FillUV = far ? new Bounds2D(new(1f - a, 0f), new(1f, 1f)) : new Bounds2D(new(0f, 0f), new(a, 1f));
                break;
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * a;
                item.FillRect = far
                    ? new Bounds2D(new(rect.Min.X, rect.Max.Y - h), rect.Max)
                    : new Bounds2D(rect.Min, new(rect.Max.X, rect.Min.Y + h));
                item.FillUV = far ? new Bounds2D(new(0f, 1f - a), new(1f, 1f)) : new Bounds2D(new(0f, 0f), new(1f, a));
                break;
            }
            case FillMethod.Radial360:
                item.RadialStart = FillOrigin switch
                {
                    FillOrigin.Right => 0f,
                    FillOrigin.Top => 90f,
                    FillOrigin.Left => 180f,
                    _ => 270f,
                };
                item.RadialSweep = (FillClockwise ? -360f : 360f) * a;
                break;
        }
        items.Add(item);
    }
}
