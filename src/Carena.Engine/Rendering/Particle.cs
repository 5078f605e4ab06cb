using System.Numerics;

namespace Carena.Engine.Rendering;

/// <summary>One particle of a <see cref="ParticleSystem"/>: its birth values and, after each simulation, its current look.</summary>
/// <remarks>Particles move in world space along their birth velocity, slowed by the system's drag.</remarks>
public struct Particle
{
    /// <summary>World position at birth.</summary>
    public Vector3 Origin;

    /// <summary>Velocity at birth, in world units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Game time of birth.</summary>
    public double BirthTime;

    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime;

    /// <summary>Size at birth, in world units.</summary>
    public float StartSize;

    /// <summary>Colour at birth.</summary>
    public Color StartColor;

    /// <summary>Current world position (as of the last simulation).</summary>
    public Vector3 Position;

    /// <summary>Current size in world units (as of the last simulation).</summary>
    public float Size;

    /// <summary>Current colour (as of the last simulation).</summary>
    public Color Color;

    /// <summary>Fraction of the lifetime spent, in [0, 1] (as of the last simulation).</summary>
    public float NormalizedAge;
}
