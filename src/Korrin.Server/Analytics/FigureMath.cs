namespace Korrin.Server.Analytics;

/// <summary>The arithmetic of the figures: days as numbers, medians, shares and their confidence interval.</summary>
internal static class FigureMath
{
    private static readonly int Epoch = DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    /// <summary>The z value of a two-sided 95 % interval.</summary>
    public const double Z95 = 1.959963984540054;

    public static long DayOf(DateOnly date) => date.DayNumber - Epoch;

    public static DateOnly DateOf(long day) => DateOnly.FromDayNumber(Epoch + (int)day);

    /// <summary>The median of sorted values (the mean of the two middle ones for an even count); 0 for none.</summary>
    public static double Median(IReadOnlyList<double> sorted)
    {
        int n = sorted.Count;
        if (n == 0)
        {
            return 0;
        }
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    public static double Share(long part, long whole) => whole == 0 ? 0 : (double)part / whole;

    /// <summary>The Wilson score interval at 95 % of <paramref name="k"/> successes in <paramref name="n"/> trials; (0, 0) for none.</summary>
    /// <remarks>Unlike the normal approximation it stays inside [0, 1] and is usable for small groups and shares near 0 or 1.</remarks>
    public static (double Low, double High) Wilson(long k, long n)
    {
        if (n == 0)
        {
            return (0, 0);
        }
        double p = (double)k / n;
        double z2 = Z95 * Z95;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = Z95 * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    public static void CheckPeriod(string app, DateOnly from, DateOnly to)
    {
        ArgumentException.ThrowIfNullOrEmpty(app);
        if (to < from)
        {
            throw new ArgumentOutOfRangeException(nameof(to), to, $"The period ends ({to}) before it starts ({from}).");
        }
    }
}
