using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

/// <summary>The 2D physics of a world: overlap tracking, callbacks, ray casts and circle overlaps.</summary>
public sealed class PhysicsWorld2D
{
    private readonly World _world;

    internal PhysicsWorld2D(World world) => _world = world;

    internal void Step()
    {
    }

    internal void OnLayerChanged(SceneObject o)
    {
    }

    /// <summary>The nearest collider hit by a ray on the masked layers.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = ~0) =>
        throw new NotImplementedException();

    /// <summary>Writes the colliders on the masked layers that overlap a circle into a buffer; returns how many.</summary>
    public int OverlapCircle(Vector2 center, float radius, Collider2D[] results, int layerMask = ~0) =>
        throw new NotImplementedException();

    internal World World => _world;
}
