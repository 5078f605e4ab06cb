using System.Numerics;

namespace Carena.Engine.Scene;

/// <summary>An axis-aligned rectangle in world units on the x-y plane, edges included.</summary>
public readonly struct Bounds2D(Vector2 min, Vector2 max) : IEquatable<Bounds2D>
{
    /// <summary>The lower-left corner.</summary>
    public Vector2 Min { get; } = min;

    /// <summary>The upper-right corner.</summary>
    public Vector2 Max { get; } = max;

    /// <summary>The rectangle with a centre and half-size.</summary>
    public static Bounds2D FromCenterExtents(Vector2 center, Vector2 extents)
    {
        var e = Vector2.Abs(extents);
        return new Bounds2D(center - e, center + e);
    }

    /// <summary>The rectangle between two corners given in any order.</summary>
    public static Bounds2D FromCorners(Vector2 a, Vector2 b) => new(Vector2.Min(a, b), Vector2.Max(a, b));

    /// <summary>The centre.</summary>
    public Vector2 Center => (Min + Max) * 0.5f;

    /// <summary>Half the width and height.</summary>
    public Vector2 Extents => (Max - Min) * 0.5f;

    /// <summary>The full width and height.</summary>
    public Vector2 Size => Max - Min;

    /// <summary>The full width.</summary>
    public float Width => Max.X - Min.X;

    /// <summary>The full height.</summary>
    public float Height => Max.Y - Min.Y;

    /// <summary>True when the point lies inside or on an edge.</summary>
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>True when the rectangles overlap or touch.</summary>
    public bool Intersects(Bounds2D o) => Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;

    /// <inheritdoc/>
    public bool Equals(Bounds2D other) => Min == other.Min && Max == other.Max;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Bounds2D b && Equals(b);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Min, Max);

    /// <summary>Equal corners.</summary>
    public static bool operator ==(Bounds2D a, Bounds2D b) => a.Equals(b);

    /// <summary>Different corners.</summary>
    public static bool operator !=(Bounds2D a, Bounds2D b) => !a.Equals(b);

    /// <inheritdoc/>
    public override string ToString() => $"({Min.X}, {Min.Y})-({Max.X}, {Max.Y})";
}
