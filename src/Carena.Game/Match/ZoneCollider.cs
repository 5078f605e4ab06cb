using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The human car's zone detector: re-centres the zones when the car leaves the current one.</summary>
public sealed class ZoneCollider : Component
{
    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider2D other)
    {
        // Only the enabled zone can be left while driving; an exit from a zone that was just switched off
        // re-centres on the same zone and changes nothing.
        if (other.SceneObject.Layer != World.Layers.NameToLayer("Zone"))
            return;
        GameManager.Instance.zoneManager.UpdateActiveZone(Transform.Position);
    }
}
