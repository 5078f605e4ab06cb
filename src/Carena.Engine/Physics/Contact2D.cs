using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

/// <summary>What a contact callback is told: the two colliders and the other body's object.</summary>
public readonly struct Contact2D(Collider2D collider, Collider2D otherCollider, SceneObject otherObject, Vector2 point)
{
    /// <summary>The collider of the object that hears the callback.</summary>
    public Collider2D Collider { get; } = collider;

    /// <summary>The other party's collider.</summary>
    public Collider2D OtherCollider { get; } = otherCollider;

    /// <summary>The other party's body object (a car's root for a car's child collider), or its collider's object.</summary>
    public SceneObject OtherObject { get; } = otherObject;

    /// <summary>A point where the shapes touch.</summary>
    public Vector2 Point { get; } = point;
}
