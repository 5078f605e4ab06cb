using Carena.Engine.Scene;

namespace Korrin.Module.PatternSpawner;

/// <summary>A progress band: the difficulties drawn, by weight, for progress values below <see cref="MaxValue"/>.</summary>
public sealed class ProbabilitiesDefinition
{
    /// <summary>The band applies to progress values below this.</summary>
    public float MaxValue;

    /// <summary>The band's difficulties and their weights, in draw order.</summary>
    public List<ProbabiltyDefinition> Probabilities = [];

    /// <summary>Draws a difficulty by weight with the current world's random numbers.</summary>
    /// <remarks>
    /// A whole number is drawn in [0, sum of the weights], both ends included, and the weights are taken off it in
    /// order: the first entry that brings it to 0 or below wins. So the first entry has its weight + 1 chances in
    /// sum + 1 and every later one its weight; with all weights 0 the first entry is drawn. An empty band gives 0.
    /// </remarks>
    public int GetRandomDifficulty()
    {
        long sum = 0;
        foreach (var p in Probabilities)
            sum += p.Weight;
        long a = sum <= 0 ? 0 : World.Current.Random.Range(0, (int)Math.Min(sum + 1, int.MaxValue));
        foreach (var p in Probabilities)
        {
            a -= p.Weight;
            if (a <= 0)
                return p.Difficulty;
        }
        return 0;
    }
}
