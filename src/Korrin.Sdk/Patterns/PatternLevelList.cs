using Carena.Engine.Scene;
using Korrin.Tools.Engine;

namespace Korrin.Module.PatternSpawner;

/// <summary>The patterns (chunk scenes) of one difficulty.</summary>
public sealed class PatternLevelList
{
    /// <summary>The difficulty of these patterns.</summary>
    public int Difficulty;

    /// <summary>The chunk scenes.</summary>
    public List<SceneField> Patterns = [];

    /// <summary>One of <see cref="Patterns"/>, drawn uniformly with the current world's random numbers; null when there is none.</summary>
    public SceneField? GetRandomPattern() =>
        Patterns.Count == 0 ? null : Patterns[World.Current.Random.Range(0, Patterns.Count)];
}
