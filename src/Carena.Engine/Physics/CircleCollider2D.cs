namespace Carena.Engine.Physics;

/// <summary>A circle; its radius is scaled by the larger of the object's world x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius in local units.</summary>
    public float Radius { get; set; } = 0.5f;
}
