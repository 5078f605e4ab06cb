using System.Numerics;

namespace Carena.Engine.Physics;

/// <summary>An axis-aligned box in world space, edges included.</summary>
public readonly struct Bounds2D(Vector2 min, Vector2 max)
{
    /// <summary>The lower-left corner.</summary>
    public Vector2 Min { get; } = min;

    /// <summary>The upper-right corner.</summary>
    public Vector2 Max { get; } = max;

    /// <summary>The centre.</summary>
    public Vector2 Center => (Min + Max) * 0.5f;

    /// <summary>Width and height.</summary>
    public Vector2 Size => Max - Min;

    /// <summary>True when the point lies in the box or on its edge.</summary>
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>True when the boxes overlap or touch.</summary>
    public bool Intersects(Bounds2D o) => Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;

    /// <inheritdoc/>
    public override string ToString() => $"({Min.X}, {Min.Y})-({Max.X}, {Max.Y})";
}
