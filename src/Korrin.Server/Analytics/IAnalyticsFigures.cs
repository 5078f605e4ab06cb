/*
 * Declares two queries over one app and a period of days, together with the immutable records they
 * answer with.
 */
namespace Korrin.Server.Analytics;

/// <summary>An app's figures over a period of days (UTC), computed from its stored events.</summary>
public interface IAnalyticsFigures
{
    /// <summary>
    /// Gives per-day rows, with retention and runs per player as single values for the whole
    /// period.
    /// </summary>
    Task<OverviewFigures> OverviewAsync(string app, DateOnly from, DateOnly to, CancellationToken cancellationToken);

    Task<IReadOnlyList<GroupFigures>> GroupsAsync(string app, DateOnly from, DateOnly to, CancellationToken cancellationToken);
}

public sealed record DayFigures(DateOnly Day, long ActivePlayers, long NewInstalls, long Sessions, double MedianSessionSeconds);

public sealed record OverviewFigures(IReadOnlyList<DayFigures> Days, double Day1Retention, double Day7Retention, double RunsPerPlayer);

/// <summary>
/// Day-1 retention alone carries a lower and an upper bound; the other figures are plain values.
/// </summary>
public sealed record GroupFigures(string Group, long Players, double MedianSessionSeconds, double Day1Retention,
    double Day1RetentionLow, double Day1RetentionHigh, double RunsPerPlayer);
