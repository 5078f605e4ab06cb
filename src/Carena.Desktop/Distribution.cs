namespace Carena.Desktop;

/// <summary>How a set of numbers spreads: count, mean, the extremes and three percentiles.</summary>
/// <remarks>Percentiles interpolate linearly between the two nearest ranks of the sorted values.</remarks>
public sealed class Distribution
{
    /// <summary>How many values.</summary>
    public int Count { get; init; }

    /// <summary>Their mean (0 for none).</summary>
    public double Mean { get; init; }

    /// <summary>The smallest value (0 for none).</summary>
    public double Min { get; init; }

    /// <summary>The 10th percentile.</summary>
    public double P10 { get; init; }

    /// <summary>The median.</summary>
    public double Median { get; init; }

    /// <summary>The 90th percentile.</summary>
    public double P90 { get; init; }

    /// <summary>The largest value.</summary>
    public double Max { get; init; }

    /// <summary>The spread of some values (their order does not matter).</summary>
    public static Distribution Of(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        if (sorted.Length == 0)
            return new Distribution();
        double sum = 0;
        foreach (double v in sorted)
            sum += v;
        return new Distribution
        {
            Count = sorted.Length,
            Mean = sum / sorted.Length,
            Min = sorted[0],
            P10 = Percentile(sorted, 0.10),
            Median = Percentile(sorted, 0.50),
            P90 = Percentile(sorted, 0.90),
            Max = sorted[^1],
        };
    }

    /// <summary>The value at a fraction of the way through sorted values.</summary>
    public static double Percentile(double[] sorted, double fraction)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Length == 0)
            return 0;
        double rank = fraction * (sorted.Length - 1);
        int low = (int)Math.Floor(rank);
        int high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (rank - low);
    }
}
