using System.Numerics;

namespace Carena.Engine.Rendering;

/// <summary>A component whose properties an <see cref="Animator"/> can drive (colour and alpha of renderers, later UI widgets).</summary>
/// <remarks>
/// Properties are named by <see cref="Animator.StringToHash"/> ids (see <see cref="AnimatedProperty"/>); values travel as
/// <see cref="Vector4"/>: a single number in x, a position or scale in x, y, z, a colour as (r, g, b, a).
/// </remarks>
public interface IAnimationTarget
{
    /// <summary>Reads a property's current value; false when this component has no such property.</summary>
    bool TryGetAnimatedValue(int property, out Vector4 value);

    /// <summary>Writes a property's value; false when this component has no such property.</summary>
    bool TrySetAnimatedValue(int property, Vector4 value);
}
