namespace Carena.Desktop;

/// <summary>Food on the field over a set of runs: at each sampled time, the mean, fewest and most over the runs that reached it.</summary>
public sealed class FoodSeries
{
    /// <summary>Game seconds between two samples.</summary>
    public double SampleSeconds { get; init; }

    /// <summary>The sampled times, in game seconds.</summary>
    public IReadOnlyList<double> Seconds { get; init; } = [];

    /// <summary>Mean food items on the field at each time.</summary>
    public IReadOnlyList<double> Mean { get; init; } = [];

    /// <summary>Fewest at each time.</summary>
    public IReadOnlyList<int> Min { get; init; } = [];

    /// <summary>Most at each time.</summary>
    public IReadOnlyList<int> Max { get; init; } = [];

    /// <summary>The lowest mean over the run divided by the mean at the start (1 when food never fell).</summary>
    public double LowestShareOfStart { get; init; }

    /// <summary>The last mean divided by the mean at the start.</summary>
    public double EndShareOfStart { get; init; }
}
