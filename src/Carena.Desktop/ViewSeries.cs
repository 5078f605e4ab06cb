namespace Carena.Desktop;

/// <summary>What the player saw over a set of runs: at each window of the runs' time, the mean count of other cars and
/// of pellets inside the camera's visible rectangle, over the runs in which the player drove in that window.</summary>
public sealed class ViewSeries
{
    /// <summary>Game seconds at the end of each window.</summary>
    public IReadOnlyList<double> Seconds { get; init; } = [];

    /// <summary>Mean other cars in view in each window (0 where no run drove).</summary>
    public IReadOnlyList<double> Cars { get; init; } = [];

    /// <summary>Mean pellets in view in each window (0 where no run drove).</summary>
    public IReadOnlyList<double> Pellets { get; init; } = [];

    /// <summary>The series of reports given in seed order.</summary>
    public static ViewSeries Of(IReadOnlyList<MatchReport> reports)
    {
        ArgumentNullException.ThrowIfNull(reports);
        int windows = 0;
        double every = 0;
        foreach (var r in reports)
        {
            windows = Math.Max(windows, r.CarsInViewOverTime.Count);
            every = r.FoodSampleSeconds;
        }
        var seconds = new double[windows];
        var cars = new double[windows];
        var pellets = new double[windows];
        for (int w = 0; w < windows; w++)
        {
            double c = 0, p = 0;
            int n = 0;
            foreach (var r in reports)
            {
                if (w >= r.CarsInViewOverTime.Count || r.CarsInViewOverTime[w] is not { } rc ||
                    w >= r.PelletsInViewOverTime.Count || r.PelletsInViewOverTime[w] is not { } rp)
                    continue;
                c += rc;
                p += rp;
                n++;
            }
            seconds[w] = (w + 1) * every;
            cars[w] = n > 0 ? c / n : 0;
            pellets[w] = n > 0 ? p / n : 0;
        }
        return new ViewSeries { Seconds = seconds, Cars = cars, Pellets = pellets };
    }
}
