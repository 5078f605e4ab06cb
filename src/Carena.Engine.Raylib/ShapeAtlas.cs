using System.Numerics;
using Carena.Engine.Rendering;

namespace Carena.Engine.Raylib;

/// <summary>The one texture every procedural shape is drawn from: white shapes with smooth edges, in cells of a grid.</summary>
/// <remarks>
/// Drawing all shapes (and the plain rectangles of shape drawing) from one texture lets the graphics library batch
/// a whole frame's sprites into few draw calls. Each shape fills the inside of its cell, leaving a transparent
/// margin so that smaller mipmap levels do not bleed between cells. Transparent pixels stay white so edges do not
/// darken when they are filtered.
/// </remarks>
public sealed class ShapeAtlas
{
    /// <summary>Side of a cell in pixels.</summary>
    public const int CellSize = 128;

    /// <summary>Transparent margin inside each cell, in pixels.</summary>
    public const int Margin = 8;

    /// <summary>Columns of cells.</summary>
    public const int Columns = 4;

    /// <summary>Rows of cells.</summary>
    public const int Rows = 2;

    /// <summary>Ring line widths (fractions of the radius) that have a cell; a ring is drawn with the nearest.</summary>
    public static readonly float[] RingThicknesses = [0.08f, 0.15f, 0.25f, 0.4f, 0.6f];

    private const int WhiteCell = 0;
    private const int CircleCell = 1;
    private const int TriangleCell = 2;
    private const int FirstRingCell = 3;

    /// <summary>Width of the atlas in pixels.</summary>
    public static int Width => Columns * CellSize;

    /// <summary>Height of the atlas in pixels.</summary>
    public static int Height => Rows * CellSize;

    /// <summary>The pixels, 4 bytes each (red, green, blue, alpha), rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Generates the atlas.</summary>
    public ShapeAtlas()
    {
        Pixels = new byte[Width * Height * 4];
        FillWhite(WhiteCell);
        Paint(CircleCell, static (p, r) => p.Length() - r);
        Paint(TriangleCell, TriangleDistance);
        for (int i = 0; i < RingThicknesses.Length; i++)
        {
            float inner = 1f - RingThicknesses[i];
            Paint(FirstRingCell + i, (p, r) => MathF.Max(p.Length() - r, r * inner - p.Length()));
        }
    }

    /// <summary>The source rectangle (x, y, width, height in atlas pixels) of a fully opaque area.</summary>
    public static Vector4 WhiteRect => Inner(WhiteCell);

    /// <summary>The source rectangle of a shape (rectangles use the opaque area; rounded ones are pieced from the circle).</summary>
    public static Vector4 RectOf(SpriteShape shape, float thickness) => shape switch
    {
        SpriteShape.Circle or SpriteShape.RoundedRectangle or SpriteShape.Capsule => Inner(CircleCell),
        SpriteShape.Triangle => Inner(TriangleCell),
        SpriteShape.Ring => Inner(FirstRingCell + NearestRing(thickness)),
        _ => Inner(WhiteCell),
    };

    /// <summary>Index of the ring cell whose line width is nearest to a thickness.</summary>
    public static int NearestRing(float thickness)
    {
        int best = 0;
        for (int i = 1; i < RingThicknesses.Length; i++)
            if (MathF.Abs(RingThicknesses[i] - thickness) < MathF.Abs(RingThicknesses[best] - thickness))
                best = i;
        return best;
    }

    private static Vector4 Inner(int cell) =>
        new(cell % Columns * CellSize + Margin, cell / Columns * CellSize + Margin, CellSize - 2 * Margin,
            CellSize - 2 * Margin);

    private static float TriangleDistance(Vector2 p, float r)
    {
        // Apex at the top (toward -y in the image, +y on screen once drawn upright), base along the bottom.
        var apex = new Vector2(0f, -r);
        var left = new Vector2(-r, r);
        var right = new Vector2(r, r);
        return MathF.Max(MathF.Max(Edge(p, apex, left), Edge(p, left, right)), Edge(p, right, apex));
    }

    // Signed distance to the line through a and b; positive on the outside of a clockwise-listed polygon.
    private static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var n = Vector2.Normalize(new Vector2(d.Y, -d.X));
        return -Vector2.Dot(p - a, n);
    }

    private void FillWhite(int cell)
    {
        int x0 = cell % Columns * CellSize, y0 = cell / Columns * CellSize;
        for (int y = 0; y < CellSize; y++)
            for (int x = 0; x < CellSize; x++)
                Set(x0 + x, y0 + y, 1f);
    }

    private void Paint(int cell, Func<Vector2, float, float> distance)
    {
        int x0 = cell % Columns * CellSize, y0 = cell / Columns * CellSize;
        float r = (CellSize - 2 * Margin) * 0.5f;
        float c = CellSize * 0.5f;
        for (int y = 0; y < CellSize; y++)
        {
            for (int x = 0; x < CellSize; x++)
            {
                var p = new Vector2(x + 0.5f - c, y + 0.5f - c);
                // Coverage of the pixel from the signed distance to the edge (one pixel of smoothing).
                Set(x0 + x, y0 + y, Math.Clamp(0.5f - distance(p, r), 0f, 1f));
            }
        }
    }

    private void Set(int x, int y, float alpha)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = 255;
        Pixels[i + 1] = 255;
        Pixels[i + 2] = 255;
        Pixels[i + 3] = (byte)MathF.Round(alpha * 255f);
    }
}
