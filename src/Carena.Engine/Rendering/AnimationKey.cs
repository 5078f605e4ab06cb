using System.Numerics;

namespace Carena.Engine.Rendering;

/// <summary>A value an animation track reaches at a time, with the easing of the segment that leads to it.</summary>
/// <param name="Time">Seconds from the start of the clip.</param>
/// <param name="Value">The value (a single number in x).</param>
/// <param name="Ease">Easing of the segment from the previous key to this one.</param>
/// <param name="UseStartValue">Take the property's value at the moment the clip starts instead of <paramref name="Value"/>.</param>
public readonly record struct AnimationKey(float Time, Vector4 Value, Ease Ease = Ease.Linear, bool UseStartValue = false);
