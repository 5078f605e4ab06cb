using System.Collections;
using Carena.Engine.Routines;
using Korrin.Tools.Engine;

namespace Korrin.Module.Invoke;

/// <summary>Steps that run one after another across frames on the main thread: actions, routines and waits, repeated if asked.</summary>
/// <remarks>
/// A step function returns what the runner waits for: null (one frame), a routine (until it ends) or a wait.
/// A runner runs at once up to its first wait, so without an initial delay the first step runs inside the
/// starting call. A runner always makes at least one pass; <c>numberOfRepeat</c> -1 repeats forever. A pass that gave no frame
/// back (no steps, or only finished routines) is followed by one frame's wait before the next pass, so a
/// sequence can never hold the frame forever. A step that throws is logged and the pass goes on with the next
/// step. Steps added or cleared during a pass take effect at once for the steps not yet walked.
/// </remarks>
public sealed class Sequence
{
    private readonly List<Func<object?>> _l = [];
    private bool _stopNow;
    private bool _stop;
    private int _runners;

    /// <summary>True while at least one runner of this sequence has started and not yet ended.</summary>
    public bool IsRunning => _runners > 0;

    /// <summary>A new, empty sequence that is not running.</summary>
    public static Sequence Create() => new();

    /// <summary>Runs an action once after a delay in seconds.</summary>
    public static Sequence Run(Action function, float delay) => RunRepeat(function, 1, delay, 0f);

    /// <summary>Runs a routine once after a delay in seconds.</summary>
    public static Sequence Run(IEnumerator routine, float delay) => RunRepeat(routine, 1, delay, 0f);

    /// <summary>Starts a new sequence of one action step at once.</summary>
    public static Sequence RunRepeat(Action function, int numberOfRepeat, float initialDelay, float repeateRate)
    {
        var s = new Sequence().AddMethod(function);
        s.RunRepeat(numberOfRepeat, initialDelay, repeateRate);
        return s;
    }

    /// <summary>Starts a new sequence of one routine step at once.</summary>
    public static Sequence RunRepeat(IEnumerator routine, int numberOfRepeat, float initialDelay, float repeateRate)
    {
        var s = new Sequence().AddMethod(routine);
        s.RunRepeat(numberOfRepeat, initialDelay, repeateRate);
        return s;
    }

    /// <summary>Starts a new sequence of one step function at once.</summary>
    public static Sequence RunRepeat(Func<object?> step, int numberOfRepeat, float initialDelay, float repeateRate)
    {
        ArgumentNullException.ThrowIfNull(step);
        var s = new Sequence();
        s._l.Add(step);
        s.RunRepeat(numberOfRepeat, initialDelay, repeateRate);
        return s;
    }

    /// <summary>Adds a step that calls an action; the runner then waits one frame.</summary>
    public Sequence AddMethod(Action function)
    {
        ArgumentNullException.ThrowIfNull(function);
        _l.Add(() =>
        {
            function();
            return null;
        });
        return this;
    }

    /// <summary>Adds a step that runs a routine to its end; later passes yield the same, finished routine.</summary>
    public Sequence AddMethod(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _l.Add(() => routine);
        return this;
    }

    /// <summary>Adds a wait of some seconds of game time.</summary>
    public Sequence AddDelay(float time)
    {
        _l.Add(() => new WaitForSeconds(time));
        return this;
    }

    /// <summary>Appends every step of another sequence (the same step functions, not copies).</summary>
    public Sequence AddSequence(Sequence seq)
    {
        ArgumentNullException.ThrowIfNull(seq);
        _l.AddRange(seq._l);
        return this;
    }

    /// <summary>Removes every step.</summary>
    public void Clear() => _l.Clear();

    /// <summary>Ends the runner after its current pass.</summary>
    public void Stop() => _stop = true;

    /// <summary>Ends the runner before its next step (a step already waiting finishes its wait first).</summary>
    public void StopNow() => _stopNow = true;

    /// <summary>Clears the stop flags and starts a runner on the main-thread executor.</summary>
    public void RunRepeat(int numberOfRepeat, float initialDelay, float repeateRate)
    {
        _stop = false;
        _stopNow = false;
        MainThreadExecutor.StartSequence(this, numberOfRepeat, initialDelay, repeateRate);
    }

    /// <summary>Runs one pass after a delay in seconds.</summary>
    public void Run(float delay) => RunRepeat(1, delay, 0f);

    /// <summary>Starts a runner as a routine of the given executor; it runs at once up to its first wait.</summary>
    public void RunOn(MainThreadExecutor thread, float initialDelay, float repeateRate, int numberOfRepeat)
    {
        ArgumentNullException.ThrowIfNull(thread);
        _stop = false;
        _stopNow = false;
        thread.StartRoutine(Runner(thread, initialDelay, repeateRate, numberOfRepeat));
    }

    private IEnumerator Runner(MainThreadExecutor executor, float initialDelay, float repeateRate, int numberOfRepeat)
    {
        int remaining = numberOfRepeat;
        _runners++;
        if (initialDelay > 0f)
            yield return new WaitForSeconds(initialDelay);
        while (true)
        {
            long passStart = executor.Time.FrameCount;
            for (int i = 0; i < _l.Count; i++)
            {
                if (_stopNow)
                    break;
                object? wait;
                try
                {
                    wait = _l[i]();
                }
                catch (Exception e)
                {
                    executor.World.Log.Exception(e, "Error:a sequence step failed");
                    wait = null;
                }
                if (wait is IEnumerator routine)
                    wait = new GuardedRoutine(routine, executor); // a failure inside it ends only that step
                yield return wait;
            }
            if (_stop || _stopNow)
                break;
            if (numberOfRepeat != -1)
            {
                remaining--;
                if (remaining < 1)
                    break;
            }
            if (repeateRate > 0f)
                yield return new WaitForSeconds(repeateRate);
            else if (executor.Time.FrameCount == passStart)
                yield return null;
        }
        _runners--;
    }
}
