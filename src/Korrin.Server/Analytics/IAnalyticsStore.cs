namespace Korrin.Server.Analytics;

/// <summary>Where an app's events are kept, with the tables the figures read.</summary>
internal interface IAnalyticsStore
{
    /// <summary>Stores a batch and brings the figures' tables up to date, all or nothing.</summary>
    /// <returns>True when stored; false when a batch of that id was stored before (nothing is stored again).</returns>
    Task<bool> StoreAsync(string app, IngestBatch batch, long today, CancellationToken cancellationToken);

    /// <summary>Removes every event, session, player day and batch id of days before <paramref name="firstKeptDay"/>.</summary>
    Task PruneAsync(long firstKeptDay, CancellationToken cancellationToken);
}
