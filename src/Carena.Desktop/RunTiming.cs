namespace Carena.Desktop;

/// <summary>How long a set of runs took on this machine: kept apart from the summary, which never depends on it.</summary>
public sealed class RunTiming
{
    /// <summary>Wall seconds from the first run's start to the last run's end.</summary>
    public double WallSeconds { get; init; }

    /// <summary>Simulated seconds of all runs per wall second.</summary>
    public double Speedup { get; init; }

    /// <summary>Workers that played the runs side by side.</summary>
    public int Workers { get; init; }
}
