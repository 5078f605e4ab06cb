using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Korrin.Tools.Extensions;

/// <summary>Helpers over scene objects and bodies: child listing and velocity clamping.</summary>
public static class SceneObjectExtensions
{
    /// <summary>A new array of the object's direct children, in child order.</summary>
    public static SceneObject[] GetChildren(this SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var t = go.Transform;
        var children = new SceneObject[t.ChildCount];
        for (int i = 0; i < children.Length; i++)
            children[i] = t.GetChild(i).SceneObject;
        return children;
    }

    /// <summary>Clamps a body's velocity to at most <paramref name="value"/> long.</summary>
    /// <remarks>A result with a NaN component is not written back, so a bad speed never poisons the body.</remarks>
    public static void ClampVelocity(this Rigidbody2D rigidbody, float value)
    {
        ArgumentNullException.ThrowIfNull(rigidbody);
        var v = rigidbody.Velocity.ClampMagnitude(value);
        if (!float.IsNaN(v.X) && !float.IsNaN(v.Y))
            rigidbody.Velocity = v;
    }
}
