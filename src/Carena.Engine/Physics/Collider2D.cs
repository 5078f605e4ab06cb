using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

/// <summary>A 2D collision shape on a scene object: a trigger, or a solid that reports contacts.</summary>
/// <remarks>
/// Bodies are moved by writing positions; nothing is simulated. A collider takes part in physics while
/// it is enabled and its object is active.
/// </remarks>
public abstract class Collider2D : Component
{
    /// <summary>A trigger reports enter and exit; two solids report contact begin.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector2 Offset { get; set; }
}
