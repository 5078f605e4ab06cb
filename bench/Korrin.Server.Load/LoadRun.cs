/*
 * Measures a call by running it in parallel loops, flat out or paced to a total rate. Each worker
 * fills its own latency list, so only the error count is shared, and the lists are merged and
 * sorted once all loops have ended.
 */
using System.Diagnostics;

internal static class LoadRun
{
    /// <summary>Runs <paramref name="workers"/> loops of back-to-back calls for the given time and gathers latencies.</summary>
    public static async Task<LoadResult> RunAsync(int workers, TimeSpan duration, Func<int, int, Task> call, int? rate)
    {
        // Paced: worker w makes its i-th call at (i * workers + w) / rate seconds after the start.
        double interval = rate is null ? 0 : (double)workers / rate.Value;
        var latencies = new List<double>[workers];
        long errors = 0;
        var clock = Stopwatch.StartNew();
        var loops = new Task[workers];
        for (int w = 0; w < workers; w++)
        {
            int worker = w;
            latencies[worker] = new List<double>(1 << 16);
            loops[worker] = Task.Run(async () =>
            {
                int i = 0;
                while (clock.Elapsed < duration)
                {
                    TimeSpan started = clock.Elapsed;
                    if (rate is not null)
                    {
                        // With 64 workers at 10,000/s the interval is 6.4 ms, and worker 32's call
                        // 1 is due at 1.5 * 6.4 = 9.6 ms. A late call starts at once.
                        var due = TimeSpan.FromSeconds((i + (double)worker / workers) * interval);
                        if (due > started)
                        {
                            await Task.Delay(due - started);
                        }
                        // Restarting the clock here keeps the wait out of the latency.
                        started = clock.Elapsed;
                    }
                    try
                    {
                        // The index advances even when the call fails, so the schedule moves on.
                        await call(worker, i++);
                    }
                    catch (Exception)
                    {
                        Interlocked.Increment(ref errors);
                    }
                    latencies[worker].Add((clock.Elapsed - started).TotalMilliseconds);
                }
            });
        }
        await Task.WhenAll(loops);
        // Calls under way at the deadline still finish, so the rate uses the time really taken.
        double seconds = clock.Elapsed.TotalSeconds;
        double[] all = latencies.SelectMany(l => l).Order().ToArray();
        double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
        return new LoadResult(all.Length, errors, all.Length / seconds, Percentile(0.50), Percentile(0.99));
    }
}
