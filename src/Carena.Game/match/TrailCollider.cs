using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The bumper's contact rule: kills on a body, bounces on a head-on bumper.</summary>
public sealed class TrailCollider : Component
{
    // TODO(KILLS): the contact rule.
}
