namespace Korrin.Module.PatternSpawner;

/// <summary>The rules a pattern spawner can pick its chunks by.</summary>
public enum LAW_TYPE
{
    /// <summary>Progress bands, each with weighted difficulties (<see cref="FirstLaw"/>).</summary>
    FIRST_LAW = 0,
}
