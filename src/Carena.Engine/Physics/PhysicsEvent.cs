using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

/// <summary>What a physics callback reports.</summary>
internal enum PhysicsEventKind
{
    TriggerExit,
    TriggerEnter,
    ContactBegin,
}

/// <summary>One callback to deliver to both sides of a pair, with the receivers captured when it was found.</summary>
internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public Collider2D A;
    public Collider2D B;
    public SceneObject ObjectA;
    public SceneObject ObjectB;
    public SceneObject? BodyA;
    public SceneObject? BodyB;

    // Set for begin events: the pair must still live (same serial) when the event is delivered.
    public ColliderPair? Pair;
    public int Serial;
    public Vector2 Point;
}
