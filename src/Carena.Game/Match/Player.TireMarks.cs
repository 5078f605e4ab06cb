using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

// Tire marks: a trail under each back tire while the car drifts hard, boosts or bounces.
public partial class Player
{
    /// <summary>Tire marks are being drawn.</summary>
    public bool tireTrailsActivated;

    /// <summary>The back-left "Tire" object.</summary>
    public SceneObject? tireBackLeft;

    /// <summary>The back-right "Tire" object.</summary>
    public SceneObject? tireBackRight;

    /// <summary>The current back-left tire mark.</summary>
    public SceneObject? tireTrailBackLeft;

    /// <summary>The current back-right tire mark.</summary>
    public SceneObject? tireTrailBackRight;

    // Tire marks are drawn on the ground (order -300) and under the walls (-50) and the cars.
    private const int TireMarkSortingOrder = -100;

    /// <summary>Starts or stops tire marks.</summary>
    public void ActivateTireTrails(bool b)
    {
        bool want = isOnBoost || isBouncing || isAcceleratingAfterBounce || b;
        if (want == tireTrailsActivated)
            return;
        if (!want)
        {
            DetachMark(tireTrailBackLeft);
            DetachMark(tireTrailBackRight);
            tireTrailBackLeft = null;
            tireTrailBackRight = null;
        }
        else
        {
            tireTrailBackLeft = StartMark(tireBackLeft);
            tireTrailBackRight = StartMark(tireBackRight);
        }
        tireTrailsActivated = want;
    }

    // A stopped mark stays where it was drawn, under the effects holder, until its lifetime is over.
    private void DetachMark(SceneObject? mark)
    {
        if (!mark.Alive())
            return;
        if (_gm.tempObjectsHolder.Alive())
            mark!.Transform.SetParent(_gm.tempObjectsHolder.Transform, worldPositionStays: true);
        mark!.Destroy(_gm.tireTrailDuration);
    }

    private SceneObject? StartMark(SceneObject? tire)
    {
        if (!tire.Alive() || _gm.tireTrailTemplate is null)
            return null;
        Tools.destroyAllChildren(tire);
        var mark = obj.World.Instantiate(_gm.tireTrailTemplate, tire!.Transform.Position, tire.Transform.Rotation,
            tire.Transform);
        mark.Transform.LocalPosition = Vector3.Zero;
        var trailRenderer = mark.GetComponentInChildren<TrailRenderer>(true);
        if (trailRenderer is not null)
        {
            trailRenderer.Clear();
            trailRenderer.Time = _gm.tireTrailDuration;
            trailRenderer.SortingOrder = TireMarkSortingOrder;
        }
        return mark;
    }
}
