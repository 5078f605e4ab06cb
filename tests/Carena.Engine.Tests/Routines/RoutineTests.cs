/*
 * Checks routines, which are iterators that a component starts and the host resumes frame by
 * frame. Each test starts an iterator on an Owner, steps the world and looks at captured variables
 * or a log to see when the body went on. The tests cover waits by time, condition, nested routine
 * and end of frame, and what ends a routine early: destroying or deactivating its owner's object,
 * or an exception. Frames last 1/60 s of unscaled time, from which the expected frame numbers
 * follow.
 */
using System.Collections;
using Carena.Engine.Hosting;
using Carena.Engine.Routines;
using Carena.Engine.Scene;
using Carena.Engine.Tests.Scene;

namespace Carena.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Adds nothing to Component; it exists because a routine needs a component to start it and to
    /// own it.
    /// </summary>
    private sealed class Owner : Component
    {
    }

    private static (HeadlessHost Host, Owner Owner) Setup()
    {
        var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        return (host, owner);
    }

    /// <summary>
    /// At frame 119 only 119/60 s, about 1.983 s, have passed, so the wait must still hold; a wait
    /// that rounded to the nearest frame too early would fail here.
    /// </summary>
    [Fact]
    public void A_timed_wait_ends_at_the_first_frame_at_or_past_its_end()
    {
        var (host, owner) = Setup();
        double? resumedAt = null;
        long resumedFrame = 0;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(2f);
            resumedAt = owner.Time.TimeAsDouble;
            resumedFrame = owner.Time.FrameCount;
        }
        owner.StartRoutine(Body());
        host.Step(119);
        Assert.Null(resumedAt);
        host.Step();
        Assert.Equal(120, resumedFrame); // frame 120 begins at exactly 2 s
        Assert.Equal(2.0, resumedAt!.Value, 9);
    }

    /// <summary>
    /// RunFor counts unscaled time. At scale 0.5 the first call gives 0.975 s of game time, and the
    /// remaining 0.05 s bring it to the full second.
    /// </summary>
    [Fact]
    public void A_timed_wait_counts_scaled_game_time()
    {
        var (host, owner) = Setup();
        bool done = false;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1f);
            done = true;
        }
        owner.Time.TimeScale = 0.5f;
        owner.StartRoutine(Body());
        host.RunFor(1.95);
        Assert.False(done);
        host.RunFor(0.05);
        Assert.True(done);
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait_and_a_bare_yield_resumes_next_frame()
    {
        var (host, owner) = Setup();
        var log = new List<long>();
        IEnumerator Body()
        {
            log.Add(owner.Time.FrameCount);
            yield return null;
            log.Add(owner.Time.FrameCount);
            yield return null;
            log.Add(owner.Time.FrameCount);
        }
        host.Step(3);
        owner.StartRoutine(Body());
        // The first entry is there without a step, because StartRoutine runs the body up to its
        // first yield before it returns. Each bare yield then costs one frame.
        Assert.Equal([3L], log);
        host.Step(2);
        Assert.Equal([3L, 4L, 5L], log);
    }

    /// <summary>
    /// The two ways differ in timing. Destroy waits for the end of the frame, so that routine still
    /// gets frame 3; SetActive(false) stops its routine at once, leaving the start and frames 1 and
    /// 2, which is 3 ticks.
    /// </summary>
    [Fact]
    public void Routines_of_a_destroyed_or_deactivated_object_never_run_again()
    {
        var (host, owner) = Setup();
        var other = new SceneObject("other").AddComponent<Owner>();
        int ticksA = 0, ticksB = 0;
        IEnumerator Forever(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
        var a = owner.StartRoutine(Forever(() => ticksA++));
        var b = other.StartRoutine(Forever(() => ticksB++));
        host.Step(2);
        owner.SceneObject.Destroy();
        other.SceneObject.SetActive(false);
        host.Step(3);
        other.SceneObject.SetActive(true); // reactivation does not bring a routine back
        host.Step(3);
        Assert.Equal(4, ticksA); // started (1), frames 1 and 2, and frame 3 before the end-of-frame destroy
        Assert.Equal(3, ticksB);
        // A routine that was cut off counts as done as well, so code that only waits for IsDone
        // does not hang on it.
        Assert.True(a.IsDone && a.WasStopped);
        Assert.True(b.IsDone && b.WasStopped);
    }

    [Fact]
    public void A_routine_belongs_to_the_component_that_started_it()
    {
        var (host, manager) = Setup();
        var room = new SceneObject("room").AddComponent<Owner>();
        int ticks = 0;
        IEnumerator Cycle()
        {
            while (true)
            {
                ticks++;
                yield return new WaitForSeconds(0.1f);
            }
        }
        // The room starts a routine of the manager: it lives as long as the manager, not the room.
        var r = manager.StartRoutine(Cycle());
        Assert.Same(manager, r.Owner);
        room.SceneObject.Destroy();
        host.RunFor(0.5);
        Assert.False(r.IsDone);
        // One tick comes at the start. Waits of 0.1 s end after 6 or 7 frames depending on
        // rounding, so 30 frames allow 4 or 5 more; the lower limit accepts both.
        Assert.True(ticks >= 5);
    }

    [Fact]
    public void Nested_routines_conditions_and_the_end_of_the_frame()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        bool gate = false;
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return new WaitUntil(() => gate);
            log.Add($"inner-gate@{owner.Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            // Yielding a bare iterator runs it as a nested routine, with no StartRoutine call. The
            // outer body goes on in the same frame in which the inner one ends.
            yield return Inner();
            log.Add($"outer-after-inner@{owner.Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"outer-eof@{owner.Time.FrameCount}");
        }
        // The recorder writes into the same log as the routines, so one list shows where in the
        // frame each resume falls compared with the component callbacks.
        var marker = new SceneObject("marker").AddComponent(new Recorder { Journal = log, Label = "m" });
        owner.StartRoutine(Outer());
        host.Step(2);
        gate = true;
        // Drops what was logged so far, including "inner-start", so the check covers frame 3
        // alone.
        log.Clear();
        host.Step();
        // The condition is checked after the frame's updates; the end-of-frame wait resumes in that same frame.
        Assert.Equal(["m.FixedUpdate@3", "m.Update@3", "inner-gate@3", "outer-after-inner@3", "m.LateUpdate@3", "outer-eof@3"],
            log.Where(l => !l.StartsWith("m.FixedUpdate") || l == "m.FixedUpdate@3").ToList());
        Assert.NotNull(marker);
    }

    [Fact]
    public void Yielding_a_routine_waits_for_its_end()
    {
        var (host, owner) = Setup();
        bool after = false;
        IEnumerator Child()
        {
            yield return new WaitForSeconds(0.5f);
        }
        IEnumerator Parent()
        {
            // StartRoutine's return value can itself be yielded, which makes the parent wait for a
            // routine that runs on its own.
            yield return owner.StartRoutine(Child());
            after = true;
        }
        owner.StartRoutine(Parent());
        host.RunFor(0.45);
        Assert.False(after);
        // The child ends at about 0.5 s. Running to 0.55 s leaves a few frames of room, so the
        // test does not fix the exact frame in which the parent resumes.
        host.RunFor(0.1);
        Assert.True(after);
    }

    [Fact]
    public void A_throwing_routine_stops_and_is_logged()
    {
        var (host, owner) = Setup();
        var sink = new ListSink();
        host.World.Log.AddSink(sink);
        IEnumerator Bad()
        {
            // The yield moves the exception out of StartRoutine and into the frame loop. Step must
            // not pass it on, or one broken routine would halt the whole world.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var r = owner.StartRoutine(Bad());
        host.Step(2);
        Assert.True(r.WasStopped);
        Assert.Contains(sink.Lines, l => l.Contains("routine broke"));
    }

    /// <summary>
    /// The second object is destroyed at 0.5 s, halfway to its call, which must then never come.
    /// The run goes on to 1.5 s, so the first counter's value of 1 also shows that Invoke calls
    /// once and does not repeat.
    /// </summary>
    [Fact]
    public void Invoke_by_name_calls_after_the_delay_and_is_cancelled_with_the_component()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<Counter>();
        var b = new SceneObject("b").AddComponent<Counter>();
        a.Invoke(nameof(Counter.Bump), 1f);
        b.Invoke(nameof(Counter.Bump), 1f);
        host.RunFor(0.5);
        b.SceneObject.Destroy();
        host.RunFor(1.0);
        Assert.Equal(1, a.Count);
        Assert.Equal(0, b.Count);
    }

    private sealed class Counter : Component
    {
        public int Count { get; private set; }

        /// <summary>
        /// Reached through its name by Invoke. The tests pass nameof, so renaming the method keeps
        /// the two in step.
        /// </summary>
        public void Bump() => Count++;
    }
}
