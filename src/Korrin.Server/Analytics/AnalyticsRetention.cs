namespace Korrin.Server.Analytics;

/// <summary>Removes the days of events older than the retention, at start and then at every interval.</summary>
/// <remarks>Several processes on one database may all prune: removing what is already gone does nothing.</remarks>
internal sealed class AnalyticsRetention(IAnalyticsStore store, AnalyticsSettings settings, TimeProvider time,
    ILogger<AnalyticsRetention> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(settings.PruneEvery, time);
        do
        {
            try
            {
                long today = time.GetUtcNow().ToUnixTimeMilliseconds() / IngestBatch.DayMs;
                await store.PruneAsync(today - settings.RetentionDays + 1, stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Old analytics events could not be removed; trying again at the next interval.");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
