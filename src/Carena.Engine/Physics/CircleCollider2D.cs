using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

/// <summary>A circle; its radius is scaled by the larger of the object's world x and y scale.</summary>
[ReusableComponent]
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Creates a circle of radius 0.5.</summary>
    public CircleCollider2D() : base(circle: true) => LocalSize = new(0.5f, 0.5f);

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => LocalSize.X;
        set
        {
            LocalSize = new(value, value);
            OnShapeChanged();
        }
    }
}
