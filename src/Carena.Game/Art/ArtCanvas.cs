using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>
/// Paints smooth-edged shapes into a small grey-and-alpha picture laid over a rectangle of world units, the way
/// the car, bumper and crown pictures are made: drawn in grey so that a renderer's colour tints them.
/// </summary>
/// <remarks>
/// Shapes are given in local units about the picture's centre (+y up) and edges are anti-aliased by sampling
/// each pixel 4 × 4 times. Pictures are made once and shared, so none of this runs during play. The shapes are
/// painted when the picture's pixels are first read (a window uploading it), so a run without a window never paints.
/// </remarks>
internal sealed class ArtCanvas
{
    private const int Samples = 4;

    /// <summary>The resolution the game's pictures are painted at.</summary>
    public const float PixelsPerUnit = 64f;

    private readonly List<Action> _shapes = [];
    private readonly float _unitsPerPixel;
    private float[] _grey = [];
    private float[] _alpha = [];

    public ArtCanvas(Vector2 units, float pixelsPerUnit = PixelsPerUnit)
    {
        Units = units;
        Width = Math.Max(4, (int)MathF.Ceiling(units.X * pixelsPerUnit));
        Height = Math.Max(4, (int)MathF.Ceiling(units.Y * pixelsPerUnit));
        _unitsPerPixel = units.X / Width;
    }

    public Vector2 Units { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A rounded rectangle centred on a point.</summary>
    public void RoundRect(Vector2 center, Vector2 size, float radius, float grey, float alpha = 1f) =>
        _shapes.Add(() => PaintRoundRect(center, size, radius, grey, alpha));

    private void PaintRoundRect(Vector2 center, Vector2 size, float radius, float grey, float alpha)
    {
        var half = size * 0.5f;
        float r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        Paint(center - half, center + half, grey, alpha, p =>
        {
            var q = Vector2.Abs(p - center) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r <= 0f;
        });
    }

    /// <summary>An ellipse centred on a point.</summary>
    public void Ellipse(Vector2 center, Vector2 size, float grey, float alpha = 1f) =>
        _shapes.Add(() => PaintEllipse(center, size, grey, alpha));

    private void PaintEllipse(Vector2 center, Vector2 size, float grey, float alpha)
    {
        var half = size * 0.5f;
        Paint(center - half, center + half, grey, alpha, p =>
        {
            var d = (p - center) / half;
            return d.LengthSquared() <= 1f;
        });
    }

    /// <summary>A convex polygon, corners in either winding order.</summary>
    public void Polygon(Vector2[] corners, float grey, float alpha = 1f)
    {
        var copy = corners.ToArray();
        _shapes.Add(() => PaintPolygon(copy, grey, alpha));
    }

    private void PaintPolygon(Vector2[] corners, float grey, float alpha)
    {
        var min = corners[0];
        var max = corners[0];
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        Paint(min, max, grey, alpha, p =>
        {
            int sign = 0;
            for (int i = 0; i < corners.Length; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % corners.Length];
                float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                int s = cross > 0f ? 1 : cross < 0f ? -1 : 0;
                if (s == 0)
                    continue;
                if (sign == 0)
                    sign = s;
                else if (s != sign)
                    return false;
            }
            return true;
        });
    }

    /// <summary>Makes a part of the picture transparent again (a cut between two pieces).</summary>
    public void Erase(Vector2 center, Vector2 size) => _shapes.Add(() => PaintErase(center, size));

    private void PaintErase(Vector2 center, Vector2 size)
    {
        var half = size * 0.5f;
        Each(center - half, center + half, (i, coverage) => _alpha[i] *= 1f - coverage, p =>
            MathF.Abs(p.X - center.X) <= half.X && MathF.Abs(p.Y - center.Y) <= half.Y);
    }

    /// <summary>The picture as a sprite showing all of it, centred.</summary>
    public Sprite ToSprite()
    {
        var texture = new Texture2D(Width, Height, Render);
        var whole = Bounds2D.FromCorners(Vector2.Zero, new Vector2(Width, Height));
        return Sprite.Create(texture, whole, new Vector2(0.5f, 0.5f));
    }

    private byte[] Render()
    {
        _grey = new float[Width * Height];
        _alpha = new float[Width * Height];
        // Transparent pixels are white so that filtering at the edges blends toward the tint, not toward black.
        Array.Fill(_grey, 1f);
        foreach (var shape in _shapes)
            shape();
        var pixels = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Stored rows run from the bottom up; the texture's rows run from the top down.
                int src = y * Width + x;
                int dst = ((Height - 1 - y) * Width + x) * 4;
                byte g = ToByte(_grey[src]);
                pixels[dst] = g;
                pixels[dst + 1] = g;
                pixels[dst + 2] = g;
                pixels[dst + 3] = ToByte(_alpha[src]);
            }
        }
        _grey = [];
        _alpha = [];
        return pixels;
    }

    private void Paint(Vector2 min, Vector2 max, float grey, float alpha, Func<Vector2, bool> inside) =>
        Each(min, max, (i, coverage) =>
        {
            float a = alpha * coverage;
            if (a <= 0f)
                return;
            float da = _alpha[i];
            float outA = a + da * (1f - a);
            _grey[i] = outA > 0f ? (grey * a + _grey[i] * da * (1f - a)) / outA : grey;
            _alpha[i] = outA;
        }, inside);

    // Visits the pixels a box touches with the fraction of each pixel's samples inside the shape.
    private void Each(Vector2 min, Vector2 max, Action<int, float> apply, Func<Vector2, bool> inside)
    {
        var origin = -Units * 0.5f;
        int x0 = Math.Max(0, (int)MathF.Floor((min.X - origin.X) / _unitsPerPixel) - 1);
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling((max.X - origin.X) / _unitsPerPixel) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor((min.Y - origin.Y) / _unitsPerPixel) - 1);
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling((max.Y - origin.Y) / _unitsPerPixel) + 1);
        float unitsY = Units.Y / Height;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2(
                            origin.X + (x + (sx + 0.5f) / Samples) * _unitsPerPixel,
                            origin.Y + (y + (sy + 0.5f) / Samples) * unitsY);
                        if (inside(p))
                            hits++;
                    }
                }
                if (hits > 0)
                    apply(y * Width + x, hits / (float)(Samples * Samples));
            }
        }
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
