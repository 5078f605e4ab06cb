using System.Numerics;

namespace Carena.Engine.Rendering;

/// <summary>An axis-aligned rectangle in world units (the x-y plane), given by its centre and half-size.</summary>
public readonly record struct Bounds2D(Vector2 Center, Vector2 Extents)
{
    /// <summary>The full width and height.</summary>
    public Vector2 Size => Extents * 2f;

    /// <summary>The full width.</summary>
    public float Width => Extents.X * 2f;

    /// <summary>The full height.</summary>
    public float Height => Extents.Y * 2f;

    /// <summary>The lower-left corner.</summary>
    public Vector2 Min => Center - Extents;

    /// <summary>The upper-right corner.</summary>
    public Vector2 Max => Center + Extents;

    /// <summary>The rectangle between two corners.</summary>
    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, Vector2.Abs(max - min) * 0.5f);

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) =>
        MathF.Abs(p.X - Center.X) <= Extents.X && MathF.Abs(p.Y - Center.Y) <= Extents.Y;

    /// <summary>True when the two rectangles overlap or touch.</summary>
    public bool Intersects(Bounds2D other) =>
        MathF.Abs(other.Center.X - Center.X) <= Extents.X + other.Extents.X &&
        MathF.Abs(other.Center.Y - Center.Y) <= Extents.Y + other.Extents.Y;
}
