namespace Korrin.Server.Storage;

/// <summary>The database's schema and whether the server can serve from it: one per database.</summary>
internal interface IReadinessStore
{
    /// <summary>Creates the schema, or brings an older one up to date.</summary>
    Task MigrateAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Whether the database answers and its schema is the one this server migrates to; a replica is described
    /// too. Each probe that has no answer within <paramref name="probeTimeout"/> counts as unreachable.
    /// </summary>
    Task<StoreReadiness> ReadinessAsync(TimeSpan probeTimeout, CancellationToken cancellationToken);
}
