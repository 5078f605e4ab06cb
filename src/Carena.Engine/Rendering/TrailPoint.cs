using System.Numerics;

namespace Carena.Engine.Rendering;

/// <summary>One recorded point of a <see cref="TrailRenderer"/>: where its object was, and when.</summary>
/// <param name="Position">World position.</param>
/// <param name="Time">Game time the point was recorded.</param>
public readonly record struct TrailPoint(Vector3 Position, double Time);
