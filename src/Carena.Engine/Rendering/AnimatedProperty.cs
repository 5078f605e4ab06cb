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

    /// <summary>Reads "Alpha" or "Color" from a colour, for targets whose animated value is their colour.</summary>
    public static bool TryGetColorValue(int property, Color color, out System.Numerics.Vector4 value)
    {
        if (property == Alpha)
        {
            value = new System.Numerics.Vector4(color.A, 0f, 0f, 0f);
            return true;
        }
        if (property == Color)
        {
            value = color.ToVector4();
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>Applies an "Alpha" or "Color" value to a colour; false for any other property.</summary>
    public static bool TrySetColorValue(int property, System.Numerics.Vector4 value, ref Color color)
    {
        if (property == Alpha)
            color = color.WithAlpha(value.X);
        else if (property == Color)
            color = Rendering.Color.FromVector4(value);
        else
            return false;
        return true;
    }

    internal static string NameOf(int id) =>
        id == Alpha ? "Alpha"
        : id == Color ? "Color"
        : id == LocalPosition ? "LocalPosition"
        : id == LocalScale ? "LocalScale"
        : id == LocalRotationZ ? "LocalRotationZ"
        : $"#{id}";

    internal static bool IsTransformProperty(int id) => id == LocalPosition || id == LocalScale || id == LocalRotationZ;
}
