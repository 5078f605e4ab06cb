using System.Numerics;

namespace Carena.Engine.Physics;

/// <summary>A rectangle that turns with its object about z and scales with its world scale.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
}
