using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The program's icon: one car of the game on the arena's ground, drawn by the same art as in play.</summary>
/// <remarks>
/// The car is built with <see cref="CarArt.Build"/> (its parts, tints, sizes and drawing order), then every part's
/// picture is painted again at the icon's resolution so a large icon stays sharp, turned 45° and laid over a rounded
/// square of ground with its grid lines and the player's accent ring. Pixels are RGBA, rows from the top down.
/// </remarks>
public static class AppIcon
{
    /// <summary>The car on the icon.</summary>
    public const string CarName = "Pebble";

    private const int Samples = 4;

    // The icon's square spans this many world units; the car (about 1 × 1.8 with its bumper) turned 45° fills most of it.
    private const float Span = 2.7f;
    private const float Corner = 0.22f;
    private static readonly float Turn = -MathF.PI / 4f;

    /// <summary>The icon as RGBA pixels, <paramref name="size"/> × <paramref name="size"/>, rows from the top down.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 2048);
        var parts = Parts(size);
        var pixels = new byte[size * size * 4];
        float unitsPerPixel = Span / size;
        var (sin, cos) = MathF.SinCos(-Turn);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Icon units about the centre, +y up.
                        var p = new Vector2(
                            (x + (sx + 0.5f) / Samples) * unitsPerPixel - Span * 0.5f,
                            Span * 0.5f - (y + (sy + 0.5f) / Samples) * unitsPerPixel);
                        var c = Ground(p);
                        var local = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
                        foreach (var part in parts)
                            c = Over(c, part.Sample(local));
                        // Premultiplied, so the average of samples at the square's edge is right.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= Samples * Samples;
                int i = (y * size + x) * 4;
                float a = sum.W;
                pixels[i] = ToByte(a > 0f ? sum.X / a : 0f);
                pixels[i + 1] = ToByte(a > 0f ? sum.Y / a : 0f);
                pixels[i + 2] = ToByte(a > 0f ? sum.Z / a : 0f);
                pixels[i + 3] = ToByte(a);
            }
        }
        return pixels;
    }

    // The ground of the arena in a rounded square, its grid lines and the player's ring in the accent colour.
    private static Vector4 Ground(Vector2 p)
    {
        float half = Span * 0.5f;
        float r = Span * Corner;
        var q = Vector2.Abs(p) - new Vector2(half - r);
        if (Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r > 0f)
            return Vector4.Zero;
        var c = Rgba(Palette.Ground);
        const float grid = 0.9f, line = 0.035f;
        float gx = MathF.Abs(p.X + grid * 0.5f) % grid, gy = MathF.Abs(p.Y + grid * 0.5f) % grid;
        if (gx < line || gy < line)
            c = Rgba(Palette.Grid);
        float d = p.Length();
        if (d < 1.22f)
            c = Over(c, Rgba(Palette.Accent.WithAlpha(0.12f)));
        if (MathF.Abs(d - 1.17f) < 0.05f)
            c = Over(c, Rgba(Palette.Accent.WithAlpha(0.75f)));
        return c;
    }

    private static List<Part> Parts(int size)
    {
        var style = CarArt.Find(CarName) ?? CarArt.Styles[0];
        float pixelsPerUnit = MathF.Max(ArtCanvas.PixelsPerUnit, size / Span * 1.5f);
        var world = new World(seed: 1);
        var car = CarArt.Build(world, style);
        var parts = new List<Part>();
        foreach (var renderer in car.GetComponentsInChildren<SpriteRenderer>())
        {
            if (renderer.Sprite.Image is null)
                continue;
            var sprite = Repaint(renderer, renderer.SceneObject == car, style, pixelsPerUnit);
            var at = renderer.Transform.Position;
            parts.Add(new Part(renderer.SortingOrder, new Vector2(at.X, at.Y), renderer.Size, Rgba(renderer.Color),
                sprite.Image!));
        }
        parts.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return parts;
    }

    // The same picture as the part's, painted at the icon's resolution.
    private static Sprite Repaint(SpriteRenderer renderer, bool isBody, CarStyle style, float pixelsPerUnit) =>
        renderer.SceneObject.Name switch
        {
            "Bumper" => CarSprites.PaintBumper(pixelsPerUnit),
            "Windows" => CarSprites.PaintWindows(style.Shape, style.BodySize, pixelsPerUnit),
            _ when isBody =>
                CarSprites.PaintBody(style.Shape, style.BodySize, pixelsPerUnit),
            _ => CarSprites.PaintWheel(renderer.Size, pixelsPerUnit),
        };

    private static Vector4 Over(Vector4 under, Vector4 over)
    {
        float a = over.W + under.W * (1f - over.W);
        if (a <= 0f)
            return Vector4.Zero;
        var rgb = (new Vector3(over.X, over.Y, over.Z) * over.W
                   + new Vector3(under.X, under.Y, under.Z) * under.W * (1f - over.W)) / a;
        return new Vector4(rgb, a);
    }

    private static Vector4 Rgba(Color c) => new(c.R, c.G, c.B, c.A);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private sealed record Part(int Order, Vector2 Center, Vector2 Size, Vector4 Tint, Texture2D Image)
    {
        // The tinted picture at a point of the car's own frame, sampled between its pixels.
        public Vector4 Sample(Vector2 p)
        {
            var uv = (p - Center) / Size + new Vector2(0.5f);
            if (uv.X < 0f || uv.X > 1f || uv.Y < 0f || uv.Y > 1f)
                return Vector4.Zero;
            float fx = uv.X * Image.Width - 0.5f, fy = (1f - uv.Y) * Image.Height - 0.5f;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            var top = Vector4.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), tx);
            var bottom = Vector4.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), tx);
            var t = Vector4.Lerp(top, bottom, ty);
            return new Vector4(t.X * Tint.X, t.Y * Tint.Y, t.Z * Tint.Z, t.W * Tint.W);
        }

        private Vector4 Texel(int x, int y)
        {
            x = Math.Clamp(x, 0, Image.Width - 1);
            y = Math.Clamp(y, 0, Image.Height - 1);
            var px = Image.Pixels;
            int i = (y * Image.Width + x) * 4;
            return new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]) / 255f;
        }
    }
}
