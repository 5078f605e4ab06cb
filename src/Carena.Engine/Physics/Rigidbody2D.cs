using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

/// <summary>Marks the object that owns the colliders below it; contacts report it as the other party.</summary>
/// <remarks>
/// Bodies are kinematic: the velocity is carried for game code, never integrated. Colliders of one body
/// never pair with each other, and the body's object hears the callbacks of all its colliders.
/// </remarks>
[ReusableComponent]
public sealed class Rigidbody2D : Component
{
    /// <summary>The body's velocity (read and written by game code only).</summary>
    public Vector2 Velocity { get; set; }

    /// <inheritdoc/>
    protected override void Awake() => World.Physics.OnBodiesChanged(SceneObject);

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Physics.OnBodiesChanged(SceneObject);
}
