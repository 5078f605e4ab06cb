using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Spins an object about its own axes by a fixed step of degrees every frame.</summary>
/// <remarks>The step is per frame, not per second: the turn speed follows the frame rate.</remarks>
public sealed class RotateObject : Component
{
    /// <summary>The object to turn (scene data); nothing turns while it is missing.</summary>
    public SceneObject? rotateObj;

    /// <summary>Degrees turned about the object's own x, y and z axes each frame.</summary>
    public Vector3 mySpeed;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (rotateObj.Alive())
            rotateObj!.Transform.Rotate(mySpeed);
    }
}
