using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

/// <summary>The nearest hit of a ray cast, or no hit.</summary>
public readonly struct RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance)
{
    /// <summary>The collider hit, or null when nothing was hit.</summary>
    public Collider2D? Collider { get; } = collider;

    /// <summary>Where the ray met the shape.</summary>
    public Vector2 Point { get; } = point;

    /// <summary>The surface normal at the hit point.</summary>
    public Vector2 Normal { get; } = normal;

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float Distance { get; } = distance;

    /// <summary>True when the ray hit something.</summary>
    public bool Hit => Collider is not null;

    /// <summary>The hit collider's own object.</summary>
    public SceneObject? SceneObject => Collider?.SceneObject;
}
