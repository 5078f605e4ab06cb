/*
 * Draws the grey pictures for car bodies, windows, tires and the bumper, and keeps them so that
 * cars built alike share one sprite. An accessor returns the stored picture or, on first use,
 * calls its Paint method, which records shapes on an ArtCanvas and wraps them in a sprite; pixels
 * are computed only when the texture is read. Later shapes cover earlier ones, so the order of
 * calls inside a Paint method is part of the picture. Body and windows use canvases of equal size,
 * so they line up when drawn at the same place and size.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Carena.Engine.Rendering;

namespace Carena.Game;

/// <summary>The pictures of the car parts, painted once per silhouette and size and shared by every copy.</summary>
/// <remarks>
/// Bodies are painted in greys (white is the full body colour, greys its darker panels) and windows in a
/// separate picture, so the body renderer's colour tints the car and the windows fade with it on their own.
/// </remarks>
internal static class CarSprites
{
    /// <summary>
    /// In world units, not a fraction of the body, so the outline is equally thick on small and
    /// large cars: about 2.9 pixels at the default 64 per unit.
    /// </summary>
    private const float Rim = 0.045f;
    private const float RimGrey = 0.7f;

    /// <summary>The grey of a tire's tread in its picture (its outline is white, the tint's full colour).</summary>
    public const float WheelTread = 0.3f;

    /// <summary>
    /// Colour is left out of the key because the renderer applies it, so styles that differ only in
    /// colour share a picture. Size belongs in it because corner radii and rims do not simply
    /// stretch with the body.
    /// </summary>
    private static readonly ConcurrentDictionary<(CarShape, Vector2), Sprite> Bodies = new();
    private static readonly ConcurrentDictionary<(CarShape, Vector2), Sprite> Glass = new();
    /// <summary>
    /// The lambda is needed: a method with an optional parameter does not convert to the
    /// parameterless delegate that Lazy takes.
    /// </summary>
    private static readonly Lazy<Sprite> BumperSprite = new(() => PaintBumper());
    private static readonly ConcurrentDictionary<Vector2, Sprite> Tires = new();

    /// <summary>A light bar with rounded ends whose edges are a fifth darker.</summary>
    public static Sprite Bumper => BumperSprite.Value;

    /// <summary>A tire seen from above: a dark tread with a lighter outline, so it reads on the dark ground.</summary>
    public static Sprite Wheel(Vector2 size) => Tires.GetOrAdd(size, static s => PaintWheel(s));

    /// <summary>
    /// Two threads missing at once may both run the painter, but GetOrAdd keeps one result and
    /// hands it to both callers.
    /// </summary>
    public static Sprite Body(CarStyle style) =>
        Bodies.GetOrAdd((style.Shape, style.BodySize), key => PaintBody(key.Item1, key.Item2));

    public static Sprite Windows(CarStyle style) =>
        Glass.GetOrAdd((style.Shape, style.BodySize), key => PaintWindows(key.Item1, key.Item2));

    /// <summary>
    /// Painted at one fixed width of 1.2; the car's renderer stretches it to the bumper's own
    /// width. Calling a Paint method directly gives a new, unstored sprite, at another resolution
    /// if wanted.
    /// </summary>
    internal static Sprite PaintBumper(float pixelsPerUnit = ArtCanvas.PixelsPerUnit)
    {
        var size = new Vector2(1.2f, CarArt.BumperHeight);
        var c = new ArtCanvas(size, pixelsPerUnit);
        c.RoundRect(Vector2.Zero, size, size.Y * 0.5f, 0.8f);
        // The inner bar is 0.05 smaller on each side and raised by 0.01, which leaves a darker
        // edge of 0.04 above and 0.06 below.
        c.RoundRect(new Vector2(0f, 0.01f), size - new Vector2(0.1f, 0.1f), (size.Y - 0.1f) * 0.5f, 1f);
        return c.ToSprite();
    }

    internal static Sprite PaintWheel(Vector2 size, float pixelsPerUnit = ArtCanvas.PixelsPerUnit)
    {
        var c = new ArtCanvas(size, pixelsPerUnit);
        // Corner and rim follow the shorter side, so a 0.22 by 0.4 tire gets a radius of 0.066 and
        // a rim of about 0.024.
        float r = MathF.Min(size.X, size.Y) * 0.3f;
        c.RoundRect(Vector2.Zero, size, r, 1f);
        float rim = MathF.Min(size.X, size.Y) * 0.11f;
        c.RoundRect(Vector2.Zero, size - new Vector2(2f * rim), MathF.Max(0f, r - rim), WheelTread);
        // Five bars, at -0.3, -0.15, 0, 0.15 and 0.3 of the height. The limit is 0.31 rather than
        // 0.3 so that rounding in the repeated additions cannot drop the last one. Taking four
        // rims off the width leaves one rim of plain tread at both ends of a bar.
        for (float y = -size.Y * 0.3f; y <= size.Y * 0.31f; y += size.Y * 0.15f)
            c.RoundRect(new Vector2(0f, y), new Vector2(size.X - 4f * rim, 0.02f), 0f, 0.5f);
        return c.ToSprite();
    }

    /// <summary>
    /// A shape without a case here would give a fully transparent picture, so a new CarShape needs
    /// one in this method and, if it has glass, in PaintWindows.
    /// </summary>
    internal static Sprite PaintBody(CarShape shape, Vector2 size, float pixelsPerUnit = ArtCanvas.PixelsPerUnit)
    {
        var c = new ArtCanvas(size, pixelsPerUnit);
        float w = size.X, l = size.Y;
        // Positions and extents are fractions of the body measured from its centre: x = 0.5 is the
        // right side and y = 0.5 the nose. On a 0.95 by 1.5 body, At(0, -0.06) is (0, -0.09).
        // Radii passed beside them are in world units.
        Vector2 At(float fx, float fy) => new(fx * w, fy * l);
        Vector2 Sz(float fx, float fy) => new(fx * w, fy * l);
        switch (shape)
        {
            case CarShape.Compact:
                Panel(c, Vector2.Zero, size, 0.34f * w);
                c.RoundRect(At(0f, -0.06f), Sz(0.8f, 0.46f), 0.12f, 0.86f);
                break;
            case CarShape.Limo:
                Panel(c, Vector2.Zero, size, 0.26f * w);
                c.RoundRect(At(0f, -0.04f), Sz(0.8f, 0.62f), 0.12f, 0.86f);
                c.RoundRect(At(0f, 0.02f), Sz(0.8f, 0.025f), 0f, 0.74f);
                c.RoundRect(At(0f, -0.14f), Sz(0.8f, 0.025f), 0f, 0.74f);
                break;
            case CarShape.Muscle:
                Panel(c, Vector2.Zero, size, 0.22f * w);
                c.RoundRect(At(0f, -0.1f), Sz(0.7f, 0.34f), 0.1f, 0.86f);
                // The stripes come after the roof so that they run over it, and their length of
                // 0.97 stops them just short of the outline at nose and tail.
                c.RoundRect(At(-0.1f, 0f), Sz(0.09f, 0.97f), 0f, 0.62f);
                c.RoundRect(At(0.1f, 0f), Sz(0.09f, 0.97f), 0f, 0.62f);
                c.RoundRect(At(0f, 0.34f), Sz(0.3f, 0.1f), 0.04f, 0.55f);
                break;
            case CarShape.CabForward:
                Panel(c, Vector2.Zero, size, 0.3f * w);
                c.RoundRect(At(0f, -0.06f), Sz(0.84f, 0.74f), 0.14f, 0.88f);
                break;
            case CarShape.Pickup:
                Panel(c, Vector2.Zero, size, 0.22f * w);
                c.RoundRect(At(0f, 0.1f), Sz(0.82f, 0.26f), 0.1f, 0.86f);
                c.RoundRect(At(0f, -0.28f), Sz(0.8f, 0.38f), 0.06f, 0.5f);
                c.RoundRect(At(0f, -0.2f), Sz(0.8f, 0.025f), 0f, 0.66f);
                c.RoundRect(At(0f, -0.34f), Sz(0.8f, 0.025f), 0f, 0.66f);
                break;
            case CarShape.Buggy:
                // An open frame: a narrow tub, a pointed nose and a roll bar across.
                c.Polygon([At(-0.2f, 0.5f), At(0.2f, 0.5f), At(0.34f, 0.2f), At(-0.34f, 0.2f)], RimGrey);
                // The tub reaches forward to 0.35 and covers the back of the nose, leaving the
                // part from 0.35 to 0.5 in the rim's grey.
                Panel(c, At(0f, -0.05f), Sz(0.68f, 0.8f), 0.18f * w);
                c.RoundRect(At(0f, -0.12f), Sz(1f, 0.07f), 0.03f, 0.6f);
                c.RoundRect(At(-0.4f, -0.12f), Sz(0.12f, 0.5f), 0.03f, 0.6f);
                c.RoundRect(At(0.4f, -0.12f), Sz(0.12f, 0.5f), 0.03f, 0.6f);
                break;
            case CarShape.Van:
                Panel(c, Vector2.Zero, size, 0.16f * w);
                c.RoundRect(At(0f, -0.08f), Sz(0.86f, 0.76f), 0.08f, 0.9f);
                for (int i = 0; i < 4; i++)
                    c.RoundRect(At(0f, 0.16f - i * 0.14f), Sz(0.86f, 0.02f), 0f, 0.78f);
                break;
            case CarShape.Sports:
                c.Polygon([At(-0.3f, 0.5f), At(0.3f, 0.5f), At(0.5f, 0.22f), At(0.5f, -0.5f), At(-0.5f, -0.5f),
                    At(-0.5f, 0.22f)], RimGrey);
                // Panel only handles rounded rectangles, so this outline is a second, smaller
                // polygon. Its inset is a fraction of the body: 0.05 of the width at the sides and
                // 0.03 of the length at the ends. Corners must stay convex, as the canvas tests a
                // point against one side of all edges.
                c.Polygon([At(-0.27f, 0.47f), At(0.27f, 0.47f), At(0.45f, 0.21f), At(0.45f, -0.47f),
                    At(-0.45f, -0.47f), At(-0.45f, 0.21f)], 1f);
                c.Ellipse(At(0f, -0.04f), Sz(0.62f, 0.36f), 0.86f);
                c.RoundRect(At(0f, -0.44f), Sz(1f, 0.1f), 0.04f, 0.6f);
                break;
            case CarShape.Truck:
                Panel(c, At(0f, 0.36f), Sz(1f, 0.28f), 0.2f * w);
                Panel(c, At(0f, -0.15f), Sz(1f, 0.7f), 0.06f * w);
                // The cab ends at 0.22 and the trailer starts at 0.2. The cut runs from 0.1975 to
                // 0.2225, trimming a sliver off both, and must follow the two panels because it
                // only clears what is already painted.
                c.Erase(At(0f, 0.21f), Sz(1f, 0.025f));
                for (int i = 0; i < 5; i++)
                    c.RoundRect(At(0f, 0.08f - i * 0.1f), Sz(0.9f, 0.018f), 0f, 0.8f);
                break;
            case CarShape.Bubble:
                c.Ellipse(Vector2.Zero, size, RimGrey);
                c.Ellipse(Vector2.Zero, size - new Vector2(2f * Rim), 1f);
                break;
            case CarShape.Wedge:
                c.Polygon([At(-0.22f, 0.5f), At(0.22f, 0.5f), At(0.5f, -0.38f), At(0.46f, -0.5f), At(-0.46f, -0.5f),
                    At(-0.5f, -0.38f)], RimGrey);
                c.Polygon([At(-0.19f, 0.46f), At(0.19f, 0.46f), At(0.45f, -0.37f), At(0.42f, -0.46f),
                    At(-0.42f, -0.46f), At(-0.45f, -0.37f)], 1f);
                for (int i = 0; i < 3; i++)
                    c.RoundRect(At(0f, -0.3f - i * 0.06f), Sz(0.6f, 0.022f), 0f, 0.7f);
                break;
            case CarShape.Formula:
                c.RoundRect(At(0f, 0.44f), Sz(1f, 0.1f), 0.04f, RimGrey);
                c.RoundRect(At(0f, -0.44f), Sz(0.9f, 0.12f), 0.04f, RimGrey);
                Panel(c, At(0f, -0.12f), Sz(0.74f, 0.32f), 0.12f);
                // The slim body goes last, over the middle of the wings and the side panel, so
                // those show only to its left and right.
                Panel(c, At(0f, 0.02f), Sz(0.36f, 0.9f), 0.17f * w);
                break;
        }
        return c.ToSprite();
    }

    /// <summary>
    /// Uses the body's fractions on a canvas of the same size, so a pane's numbers can be compared
    /// directly with the roof's in PaintBody. Whatever is not painted stays transparent and lets
    /// the body show through.
    /// </summary>
    internal static Sprite PaintWindows(CarShape shape, Vector2 size, float pixelsPerUnit = ArtCanvas.PixelsPerUnit)
    {
        var c = new ArtCanvas(size, pixelsPerUnit);
        float w = size.X, l = size.Y;
        Vector2 At(float fx, float fy) => new(fx * w, fy * l);
        Vector2 Sz(float fx, float fy) => new(fx * w, fy * l);
        switch (shape)
        {
            case CarShape.Compact:
                Windshield(c, At(0f, 0.2f), Sz(0.74f, 0.17f));
                Pane(c, At(0f, -0.33f), Sz(0.68f, 0.1f));
                break;
            case CarShape.Limo:
                Windshield(c, At(0f, 0.29f), Sz(0.72f, 0.12f));
                Pane(c, At(0f, -0.38f), Sz(0.66f, 0.08f));
                break;
            case CarShape.Muscle:
                Windshield(c, At(0f, 0.1f), Sz(0.66f, 0.14f));
                Pane(c, At(0f, -0.29f), Sz(0.56f, 0.08f));
                break;
            case CarShape.CabForward:
                Windshield(c, At(0f, 0.37f), Sz(0.82f, 0.16f));
                Pane(c, At(0f, -0.44f), Sz(0.7f, 0.06f));
                break;
            case CarShape.Pickup:
                Windshield(c, At(0f, 0.3f), Sz(0.78f, 0.13f));
                Pane(c, At(0f, -0.04f), Sz(0.7f, 0.06f));
                break;
            case CarShape.Buggy:
                c.Ellipse(At(0f, 0.06f), Sz(0.4f, 0.26f), 0.85f);
                // At alpha 0.6 this highlight blends with the pane beneath it: 0.6 * 1 + 0.4 *
                // 0.85 gives a grey of 0.94.
                c.Ellipse(At(0f, 0.09f), Sz(0.2f, 0.1f), 1f, 0.6f);
                break;
            case CarShape.Van:
                Windshield(c, At(0f, 0.38f), Sz(0.8f, 0.12f));
                Pane(c, At(-0.2f, -0.46f), Sz(0.3f, 0.05f));
                Pane(c, At(0.2f, -0.46f), Sz(0.3f, 0.05f));
                break;
            case CarShape.Sports:
                Windshield(c, At(0f, 0.08f), Sz(0.56f, 0.12f));
                break;
            case CarShape.Truck:
                Windshield(c, At(0f, 0.41f), Sz(0.84f, 0.09f));
                break;
            case CarShape.Bubble:
                c.Ellipse(At(0f, 0.08f), Sz(0.74f, 0.56f), 0.85f);
                c.Ellipse(At(-0.14f, 0.2f), Sz(0.22f, 0.12f), 1f, 0.7f);
                break;
            case CarShape.Wedge:
                c.Polygon([At(-0.25f, 0.18f), At(0.25f, 0.18f), At(0.33f, 0.02f), At(-0.33f, 0.02f)], 0.85f);
                c.RoundRect(At(0f, 0.15f), Sz(0.4f, 0.025f), 0f, 1f, 0.6f);
                break;
            case CarShape.Formula:
                c.Ellipse(At(0f, -0.02f), Sz(0.24f, 0.16f), 0.85f);
                break;
        }
        return c.ToSprite();
    }

    // A body panel with a darker rim, which keeps the outline readable on the dark ground.
    private static void Panel(ArtCanvas c, Vector2 center, Vector2 size, float radius)
    {
        // The rim is what the smaller white shape leaves uncovered, so this one must be painted
        // first. Shrinking the radius by the same amount keeps the rim even round the corners,
        // with zero as the floor for nearly square ones. Both sides must exceed 0.09 for a white
        // middle to remain.
        c.RoundRect(center, size, radius, RimGrey);
        c.RoundRect(center, size - new Vector2(2f * Rim), MathF.Max(0f, radius - Rim), 1f);
    }

    // A windshield: a dark pane with a faint lighter glint along its top.
    private static void Windshield(ArtCanvas c, Vector2 center, Vector2 size)
    {
        c.RoundRect(center, size, MathF.Min(size.X, size.Y) * 0.35f, 0.85f);
        // The glint covers 0.21 to 0.35 of the pane's height above its centre, staying inside the
        // top edge at 0.5.
        c.RoundRect(center + new Vector2(0f, size.Y * 0.28f), new Vector2(size.X * 0.7f, size.Y * 0.14f), 0.01f, 1f,
            0.55f);
    }

    private static void Pane(ArtCanvas c, Vector2 center, Vector2 size) =>
        c.RoundRect(center, size, MathF.Min(size.X, size.Y) * 0.35f, 0.85f);
}
