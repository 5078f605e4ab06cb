using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The human car's zone detector: re-centres the zones when the car leaves the current one.</summary>
public sealed class ZoneCollider : Component
{
}
