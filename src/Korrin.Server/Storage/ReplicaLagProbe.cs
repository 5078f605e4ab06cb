using System.Diagnostics.Metrics;

namespace Korrin.Server.Storage;

/// <summary>
/// Polls the read replica's replay lag every few seconds for the gauge <c>korrin.replica.lag</c> (Prometheus:
/// <c>korrin_replica_lag_seconds</c>); a scrape reads the last value and never waits on the database. Without a
/// replica it does nothing and the gauge has no value.
/// </summary>
internal sealed class ReplicaLagProbe : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(5);

    private readonly SqlDatabase _database;
    private double _lag = double.NaN;

    public ReplicaLagProbe(SqlDatabase database, ServerMetrics metrics)
    {
        _database = database;
        if (database.HasReplica)
        {
            metrics.Meter.CreateObservableGauge("korrin.replica.lag", Observe, "s",
                "How far the read replica's replay is behind the primary (0 when caught up).");
        }
    }

    private IEnumerable<Measurement<double>> Observe() =>
        Volatile.Read(ref _lag) is var lag && !double.IsNaN(lag) ? [new Measurement<double>(lag)] : [];

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!_database.HasReplica)
        {
            return;
        }
        using var timer = new PeriodicTimer(Every);
        do
        {
            Volatile.Write(ref _lag, await _database.ReplicaLagSecondsAsync(stoppingToken) ?? double.NaN);
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
