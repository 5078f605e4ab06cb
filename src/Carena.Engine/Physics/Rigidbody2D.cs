using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

/// <summary>Marks the object that owns the colliders below it; contacts report this object as the other party.</summary>
/// <remarks>Bodies are kinematic: the velocity is carried for game code, never integrated.</remarks>
public sealed class Rigidbody2D : Component
{
    /// <summary>The body's velocity (read and written by game code only).</summary>
    public Vector2 Velocity { get; set; }
}
