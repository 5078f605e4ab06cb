using Korrin.Server.Storage;

namespace Korrin.Server.Analytics;

/// <summary>Removes the days of events older than the retention, once the server has started (its schema is then
/// current) and then at every interval.</summary>
/// <remarks>Several processes on one database may all prune: removing what is already gone does nothing. While the
/// database cannot be reached the failure is counted with the outage's (one line per kind every few seconds, no
/// stack trace); the next interval tries again.</remarks>
internal sealed class AnalyticsRetention(IAnalyticsStore store, AnalyticsSettings settings, TimeProvider time,
    DatabaseOutage outage, IHostApplicationLifetime lifetime, ILogger<AnalyticsRetention> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var started = new TaskCompletionSource();
        using (lifetime.ApplicationStarted.Register(() => started.TrySetResult()))
        using (stoppingToken.Register(() => started.TrySetCanceled(stoppingToken)))
        {
            await started.Task.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
        if (stoppingToken.IsCancellationRequested)
        {
            return;
        }
        using var timer = new PeriodicTimer(settings.PruneEvery, time);
        do
        {
            try
            {
                long today = time.GetUtcNow().ToUnixTimeMilliseconds() / IngestBatch.DayMs;
                await store.PruneAsync(today - settings.RetentionDays + 1, stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException && outage.IsUnavailable(e))
            {
                outage.Failed(e, "analytics retention");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Old analytics events could not be removed; trying again at the next interval.");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
