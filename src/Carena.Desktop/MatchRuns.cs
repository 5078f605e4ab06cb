using System.Diagnostics;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;
using Carena.Game;

namespace Carena.Desktop;

/// <summary>Plays many seeded matches side by side, each in its own world on its own worker thread, and collects their reports in seed order.</summary>
/// <remarks>
/// Every run starts as on a fresh installation (<see cref="WorldProfile.RunsWorker"/>): stored settings in memory,
/// the kit offline (the built-in bot names), no ads, analytics file or rate dialog, nothing shared with the other
/// runs or written to the data folder. Its warnings and errors go to the error writer, marked with the run's seed. What a run does depends only on its seed and the tuning, never on
/// how many workers play or in which order they finish.
/// </remarks>
public sealed class MatchRuns(MatchContent content, string contentFolder, bool play, TextWriter errors)
{
    private readonly object _errorLock = new();

    /// <summary>The boost every fresh run starts with (--boost), or null.</summary>
    public BoostKind? Boost { get; init; }

    /// <summary>Plays runs for seeds <paramref name="firstSeed"/> onward; <paramref name="progress"/> hears of steps played and runs finished.</summary>
    /// <returns>The reports in seed order and the wall seconds the whole set took.</returns>
    public (MatchReport[] Reports, double WallSeconds) Play(int firstSeed, int runs, double seconds, int workers,
        IRunProgress? progress = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(runs, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        var reports = new MatchReport[runs];
        int steps = HeadlessRun.StepsFor(seconds);
        int next = -1;
        Exception? failure = null;
        var watch = Stopwatch.StartNew();
        var threads = new Thread[Math.Min(workers, runs)];
        for (int w = 0; w < threads.Length; w++)
        {
            threads[w] = new Thread(() =>
            {
                try
                {
                    int i;
                    while (Volatile.Read(ref failure) is null && (i = Interlocked.Increment(ref next)) < runs)
                    {
                        reports[i] = PlayOne(firstSeed + i, steps, progress);
                        progress?.RunDone(reports[i]);
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            })
            {
                IsBackground = true,
                Name = "match worker " + w,
            };
            // A worker starts with no world of the caller's: it makes its own.
            using (ExecutionContext.SuppressFlow())
                threads[w].Start();
        }
        foreach (var t in threads)
            t.Join();
        watch.Stop();
        if (failure is not null)
            throw new InvalidOperationException("A run failed: " + failure.Message, failure);
        return (reports, watch.Elapsed.TotalSeconds);
    }

    private MatchReport PlayOne(int seed, int steps, IRunProgress? progress)
    {
        using var world = new World(seed);
        world.Log.AddSink(new RunLogSink(seed, errors, _errorLock));
        WorldBuilder.Build(world, WorldProfile.RunsWorker(contentFolder));
        RunBoosts.Of(world).Forced = Boost;
        var run = new HeadlessRun(world, content.Copy(), seed, play ? new Autopilot() : null);
        Action<int>? stepsDone = progress is null ? null : progress.StepsDone;
        return run.Play(steps, stepsDone);
    }

    // Warnings and errors of one run, marked with its seed; the rest of its log is left out.
    private sealed class RunLogSink(int seed, TextWriter errors, object gate) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level is not (LogLevel.Warning or LogLevel.Error))
                return;
            lock (gate)
                errors.WriteLine($"[run {seed}] [{(level == LogLevel.Error ? "error" : "warning")}] {message}");
        }
    }
}
