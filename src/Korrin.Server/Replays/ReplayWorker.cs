using Microsoft.Extensions.Logging;

namespace Korrin.Server.Replays;

/// <summary>Replays queued records with a verifier: claims a batch, replays them side by side, writes each verdict.</summary>
/// <remarks>Used by the server's own worker (<see cref="ReplayWorkerService"/>) and by a separate verifier program on
/// PostgreSQL (<see cref="ReplayQueueRunner"/>).</remarks>
internal sealed class ReplayWorker(ReplayStore replays, RunVerification verification, ReplaySettings settings,
    IRunVerifier verifier, TimeProvider time, ILogger log, string name, int parallelism, Action<long, string>? judged = null)
{
    private long _lastPrune;

    /// <summary>The worker's name in the claims it takes.</summary>
    public string Name { get; } = name;

    /// <summary>Claims and judges one batch; answers how many records it judged.</summary>
    public async Task<int> RunBatchAsync(CancellationToken cancellationToken)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        IReadOnlyList<QueuedRecord> batch = await replays.ClaimAsync(Name, now,
            now - (long)settings.ClaimLease.TotalMilliseconds, parallelism);
        if (batch.Count == 0)
        {
            await PruneAsync(now);
            return 0;
        }
        int count = 0;
        // Each replay on a thread of its own, below the normal priority: replays are long and all CPU, and on the
        // thread pool they would starve the server's requests (the game's own server answers its game meanwhile).
        var running = batch.Select(row => Task.Factory.StartNew(() =>
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            return Replay(row);
        }, cancellationToken, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        for (int i = 0; i < batch.Count; i++)
        {
            RunVerdict verdict = await running[i];
            if (await verification.JudgeAsync(batch[i], Name, verdict) is { } status)
            {
                count++;
                judged?.Invoke(batch[i].Id, status);
            }
        }
        return count;
    }

    private RunVerdict Replay(QueuedRecord row)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(row.Record);
        }
        catch (FormatException)
        {
            return new RunVerdict(false, null, null, null, null, null, null, false, "The stored record is not Base64.");
        }
        try
        {
            return verifier.Verify(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the verifier is this record's refusal, never the worker's end.
            log.LogError(e, "The verifier failed on record {Id}.", row.Id);
            return new RunVerdict(false, null, null, null, null, null, null, false, "The verifier failed: " + e.Message);
        }
    }

    // Verified records' bytes are dropped after their app's retention, at most once a minute.
    private async Task PruneAsync(long now)
    {
        if (now - _lastPrune < 60_000)
        {
            return;
        }
        _lastPrune = now;
        foreach (string app in settings.Apps)
        {
            await replays.PruneAsync(app, now - (long)TimeSpan.FromDays(settings.For(app).KeepVerifiedDays).TotalMilliseconds);
        }
    }
}

/// <summary>The server's own verifier: runs when the host gives an <see cref="IRunVerifier"/> (the game's embedded server does).</summary>
internal sealed class ReplayWorkerService(ReplayStore replays, RunVerification verification, ReplaySettings settings,
    IRunVerifier verifier, ReplaySignal signal, TimeProvider time, ILogger<ReplayWorkerService> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var worker = new ReplayWorker(replays, verification, settings, verifier, time, log,
            "server-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8], settings.VerifierThreads);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                if (await worker.RunBatchAsync(stoppingToken) == 0)
                {
                    await signal.WaitAsync(TimeSpan.FromMilliseconds(250), stoppingToken);
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                log.LogError(e, "The verifier could not reach the queue; it tries again.");
                await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }
    }
}
