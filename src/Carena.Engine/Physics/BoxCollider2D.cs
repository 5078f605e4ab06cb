using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

/// <summary>A rectangle that turns with its object about z and scales with its world scale.</summary>
[ReusableComponent]
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Creates a box of size 1 × 1.</summary>
    public BoxCollider2D() : base(circle: false) => LocalSize = Vector2.One;

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get => LocalSize;
        set
        {
            LocalSize = value;
            OnShapeChanged();
        }
    }
}
