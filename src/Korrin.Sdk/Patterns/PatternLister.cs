using Korrin.Tools.Engine;

namespace Korrin.Module.PatternSpawner;

/// <summary>Every pattern of a spawner, grouped by difficulty.</summary>
public sealed class PatternLister
{
    /// <summary>The patterns of each difficulty.</summary>
    public List<PatternLevelList> Levels = [];

    /// <summary>A random pattern of the first level of this difficulty; null when there is no such level or it is empty.</summary>
    public SceneField? GetRandomPatternBy(int difficulty)
    {
        foreach (var level in Levels)
            if (level.Difficulty == difficulty)
                return level.GetRandomPattern();
        return null;
    }
}
