namespace Korrin.Module.PatternSpawner;

/// <summary>The first selection rule: progress bands in ascending order of their upper bound, each drawing a difficulty by weight.</summary>
public sealed class FirstLaw
{
    /// <summary>The bands, in ascending order of <see cref="ProbabilitiesDefinition.MaxValue"/>.</summary>
    public List<ProbabilitiesDefinition> DifficultyLevels = [];

    /// <summary>The difficulty for a progress value: the draw of the first band whose bound is above it.</summary>
    /// <remarks>A single band serves every value, also beyond its bound; with several bands a value past the
    /// last bound gives 0.</remarks>
    public int GetRandomDifficulty(float value)
    {
        if (DifficultyLevels.Count == 1)
            return DifficultyLevels[0].GetRandomDifficulty();
        foreach (var band in DifficultyLevels)
            if (value < band.MaxValue)
                return band.GetRandomDifficulty();
        return 0;
    }
}
