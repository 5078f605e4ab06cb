namespace Korrin.Module.PatternSpawner;

/// <summary>One difficulty of a progress band and its weight in the band's draw.</summary>
public sealed class ProbabiltyDefinition
{
    /// <summary>The difficulty drawn.</summary>
    public int Difficulty;

    /// <summary>Its weight in the draw (non-negative).</summary>
    public int Weight;

    /// <summary>A difficulty of weight 0.</summary>
    public ProbabiltyDefinition()
    {
    }

    /// <summary>A difficulty and its weight.</summary>
    public ProbabiltyDefinition(int difficulty, int weight)
    {
        Difficulty = difficulty;
        Weight = weight;
    }
}
