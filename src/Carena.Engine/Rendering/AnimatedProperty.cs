namespace Carena.Engine.Rendering;

/// <summary>Ids of the properties animation tracks can drive.</summary>
/// <remarks>
/// The transform properties are applied by the animator itself; the others go to the first
/// <see cref="IAnimationTarget"/> on the track's object that knows them. Widgets may answer other ids of their own.
/// </remarks>
public static class AnimatedProperty
{
    /// <summary>Opacity in x (renderers, and later canvas groups and UI graphics).</summary>
    public static readonly int Alpha = Animator.StringToHash("Alpha");

    /// <summary>Colour as (r, g, b, a).</summary>
    public static readonly int Color = Animator.StringToHash("Color");

    /// <summary>The transform's local position (x, y, z): slides.</summary>
    public static readonly int LocalPosition = Animator.StringToHash("LocalPosition");

    /// <summary>The transform's local scale (x, y, z).</summary>
    public static readonly int LocalScale = Animator.StringToHash("LocalScale");

    /// <summary>The transform's local angle about z, in degrees, in x.</summary>
    public static readonly int LocalRotationZ = Animator.StringToHash("LocalRotationZ");

    internal static string NameOf(int id) =>
        id == Alpha ? "Alpha"
        : id == Color ? "Color"
        : id == LocalPosition ? "LocalPosition"
        : id == LocalScale ? "LocalScale"
        : id == LocalRotationZ ? "LocalRotationZ"
        : $"#{id}";

    internal static bool IsTransformProperty(int id) => id == LocalPosition || id == LocalScale || id == LocalRotationZ;
}
