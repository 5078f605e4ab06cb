/*
 * Counts the steps and runs that the work has finished and shows them as plain lines or as a
 * terminal bar. Show makes the counter and hands it to the work, which reports back through
 * StepsDone and RunDone; both add with Interlocked, so calls may come from several threads. With a
 * writer, RunDone prints the lines itself. With a bar there is no writer: the work runs on a pool
 * task while the thread in Show polls the same counters through Update.
 */
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;

namespace Carena.Desktop;

/// <summary>Shows how a set of runs goes: a progress bar on a terminal, plain lines otherwise (a file, a pipe, CI's log).</summary>
public sealed class RunProgress : IRunProgress
{
    private readonly int _runs;
    private readonly long _totalSteps;
    private readonly TextWriter? _lines;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _lineLock = new();
    private long _steps;
    private int _done;
    private int _nextLineAt;

    private RunProgress(int runs, long totalSteps, TextWriter? lines)
    {
        _runs = runs;
        // At least 1, because Line divides by it.
        _totalSteps = Math.Max(1, totalSteps);
        _lines = lines;
        _nextLineAt = LineEvery;
    }

    /// <summary>
    /// A tenth of the runs, rounded down but at least 1: 25 runs give a step of 2, 7 runs a step of
    /// 1.
    /// </summary>
    private int LineEvery => Math.Max(1, _runs / 10);

    /// <summary>Runs the work while showing its progress; a terminal gets a bar, any other writer plain lines.</summary>
    public static T Show<T>(TextWriter output, bool terminal, int runs, long totalSteps, Func<IRunProgress, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!terminal)
        {
            var plain = new RunProgress(runs, totalSteps, output);
            // A step counts as 0.02 simulated seconds, so 180,000 steps make one hour.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Playing {runs} run(s), {totalSteps * 0.02 / 3600.0:0.00} simulated hours ..."));
            return work(plain);
        }
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output) });
        T result = default!;
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(),
                new RemainingTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var bar = ctx.AddTask("runs", maxValue: totalSteps);
                var shown = new RunProgress(runs, totalSteps, null);
                var worker = Task.Run(() => result = work(shown));
                // Wait gives false after 200 ms without an end, so the bar moves about five times
                // a second; the Update after the loop shows the final counts.
                while (!worker.Wait(200))
                    shown.Update(bar);
                shown.Update(bar);
                worker.GetAwaiter().GetResult();
            });
        return result;
    }

    /// <inheritdoc/>
    public void StepsDone(int steps) => Interlocked.Add(ref _steps, steps);

    /// <inheritdoc/>
    public void RunDone(MatchReport report)
    {
        int done = Interlocked.Increment(ref _done);
        if (_lines is null)
            return;
        lock (_lineLock)
        {
            // The count was taken before the lock, so a smaller one can arrive late; it is below
            // the next mark and is dropped. The last run prints whatever the mark is.
            if (done < _nextLineAt && done != _runs)
                return;
            _nextLineAt = done + LineEvery;
            _lines.WriteLine(Line(done));
        }
    }

    private string Line(int done)
    {
        long steps = Interlocked.Read(ref _steps);
        double hours = steps * 0.02 / 3600.0;
        double fraction = (double)steps / _totalSteps;
        double elapsed = _clock.Elapsed.TotalSeconds;
        // Expected total time minus time spent: 30 s at a quarter of the steps gives 120 - 30 = 90
        // s. Before any step is counted it gives 0.
        double left = fraction > 0 ? elapsed / fraction - elapsed : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"Runs: {done} of {_runs} done, {hours:0.00} simulated hours, about {left:0} s left");
    }

    private void Update(ProgressTask bar)
    {
        long steps = Interlocked.Read(ref _steps);
        bar.Value = steps;
        bar.Description = string.Create(CultureInfo.InvariantCulture,
            $"runs {Volatile.Read(ref _done)}/{_runs}, {steps * 0.02 / 3600.0:0.00} h simulated");
    }
}
