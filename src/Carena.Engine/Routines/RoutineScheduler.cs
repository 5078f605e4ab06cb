/*
 * Drives enumerator-based routines through waits measured in frames, seconds, conditions or other
 * routines. Starting a routine and both phase passes lead to Advance, which steps the enumerator
 * on top of the routine's stack until SetWait stores a wait in the Routine. On a later pass Ready
 * compares that stored wait with the world's clock. Finished routines are only flagged, and leave
 * the list at the close of the end-of-frame phase, so that phase must keep running after the
 * update phase for the list to shrink.
 */
using System.Collections;
using Carena.Engine.Scene;

namespace Carena.Engine.Routines;

/// <summary>Runs the routines of one world: resumes them in the update phase or after the frame is drawn.</summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Slack in seconds for rounding in the clock: a wait due at 1.0 ends at a reading of
    /// 0.9999999999999999 instead of one frame later.
    /// </summary>
    private const double TimeEpsilon = 1e-9;

    private readonly World _world;
    private readonly List<Routine> _routines = [];
    private bool _inEndOfFrame;
    /// <summary>
    /// Set when a listed routine ends, so that the list is swept only when there is something to
    /// remove.
    /// </summary>
    private bool _dirty;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>Number of routines still running.</summary>
    public int Count
    {
        get
        {
            // Ended routines stay listed until the sweep, so the list's own length could be too
            // high.
            int n = 0;
            foreach (var r in _routines)
                if (!r.IsDone)
                    n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner);
        if (!owner.Alive() || !owner.SceneObject.ActiveInHierarchy)
        {
            // A refused start logs and returns a routine that is already done, so a caller that
            // yields it carries on at once.
            _world.Log.Error($"Cannot start a routine on '{owner}': the object is inactive or destroyed.");
            r.IsDone = true;
            r.WasStopped = true;
            return r;
        }
        r.Stack.Push(body);
        // Listed before its first step, so that a StopAll called from inside the body finds it.
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r is null || r.IsDone)
            return;
        r.IsDone = true;
        r.WasStopped = true;
        r.Stack.Clear();
        // The entry stays in the list because callers may be looping over it; removing it here
        // would shift indices or break a foreach.
        _dirty = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner)
                Stop(r);
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
            if (!r.IsDone && r.Owner.SceneObjectOrNull == obj)
                Stop(r);
    }

    /// <summary>Resumes routines waiting for a frame, a timed wait, a condition or another routine.</summary>
    internal void RunUpdatePhase()
    {
        _inEndOfFrame = false;
        // Routines started during this pass are appended; they ran to their first wait already.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Kind == WaitKind.EndOfFrame)
                continue;
            // Checked before the wait, so a routine whose object is inactive on this pass ends for
            // good, even if its wait is not over.
            if (!OwnerAlive(r))
            {
                Stop(r);
                continue;
            }
            if (Ready(r))
                Advance(r);
        }
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void RunEndOfFramePhase()
    {
        _inEndOfFrame = true;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Kind != WaitKind.EndOfFrame)
                continue;
            if (!OwnerAlive(r))
            {
                Stop(r);
                continue;
            }
            if (_world.Time.FrameCount >= r.ResumeFrame)
                Advance(r);
        }
        _inEndOfFrame = false;
        // Safe point for removal: the indexed loop above has finished.
        if (_dirty)
        {
            _routines.RemoveAll(static r => r.IsDone);
            _dirty = false;
        }
    }

    /// <summary>
    /// The component's Enabled switch is not consulted, so disabling a component leaves its
    /// routines running.
    /// </summary>
    private static bool OwnerAlive(Routine r) => r.Owner.Alive() && r.Owner.SceneObject.ActiveInHierarchy;

    private bool Ready(Routine r)
    {
        var t = _world.Time;
        switch (r.Kind)
        {
            case WaitKind.NextFrame:
                return t.FrameCount >= r.ResumeFrame;
            case WaitKind.Seconds:
                return t.FrameCount >= r.ResumeFrame && t.TimeAsDouble + TimeEpsilon >= r.ResumeTime;
            case WaitKind.RealSeconds:
                return t.FrameCount >= r.ResumeFrame && t.RealTimeSinceStartup + TimeEpsilon >= r.ResumeTime;
            case WaitKind.Condition:
                if (t.FrameCount < r.ResumeFrame)
                    return false;
                bool c = r.Condition!();
                return r.ConditionNegated ? !c : c;
            case WaitKind.Routine:
                // List order matters: if the awaited routine sits earlier and ends in this pass,
                // the waiter resumes in the same pass, otherwise in a later one.
                return r.Awaited!.IsDone;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    private void Advance(Routine r)
    {
        r.Kind = WaitKind.None;
        r.Condition = null;
        r.Awaited = null;
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, $"Routine of '{r.Owner}' failed");
                // An exception ends the whole routine, outer bodies included, while the other
                // routines go on.
                Stop(r);
                return;
            }
            // Must precede any use of the stack, which Stop has emptied.
            if (r.IsDone)
                return; // stopped from inside its own body
            if (!moved)
            {
                // A finished nested body hands control back to the body that yielded it within the
                // same call, with no frame lost between them.
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsDone = true;
                    _dirty = true;
                    return;
                }
                continue;
            }
            if (SetWait(r, top.Current))
                return;
        }
    }

    /// <summary>Records what the routine waits for; false when the yielded value needs no wait (a nested body).</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        var t = _world.Time;
        // Earliest frame for most waits, so even a zero-second wait skips the current frame.
        // Yielding 0.5 seconds in frame 10 at time 2.0 stores frame 11 and time 2.5, and both must
        // be reached.
        long next = t.FrameCount + 1;
        switch (yielded)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                r.ResumeFrame = next;
                return true;
            case WaitForSeconds w:
                r.Kind = WaitKind.Seconds;
                r.ResumeFrame = next;
                r.ResumeTime = t.TimeAsDouble + w.Seconds;
                return true;
            case WaitForRealSeconds w:
                r.Kind = WaitKind.RealSeconds;
                r.ResumeFrame = next;
                r.ResumeTime = t.RealTimeSinceStartup + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                // Yielded in the update phase of frame 7, the wait ends after frame 7; yielded in
                // the end-of-frame phase, it ends after frame 8.
                r.ResumeFrame = _inEndOfFrame ? next : t.FrameCount;
                return true;
            case WaitUntil w:
                r.Kind = WaitKind.Condition;
                r.Condition = w.Condition;
                r.ConditionNegated = false;
                r.ResumeFrame = next;
                return true;
            case WaitWhile w:
                r.Kind = WaitKind.Condition;
                r.Condition = w.Condition;
                r.ConditionNegated = true;
                r.ResumeFrame = next;
                return true;
            case Routine other:
                if (other.IsDone)
                    return false;
                r.Kind = WaitKind.Routine;
                r.Awaited = other;
                return true;
            case IEnumerator nested:
                // Returning false makes Advance loop and step the nested body immediately.
                r.Stack.Push(nested);
                return false;
            default:
                // Any other value waits one frame, as a bare yield does.
                r.Kind = WaitKind.NextFrame;
                r.ResumeFrame = next;
                return true;
        }
    }
}
