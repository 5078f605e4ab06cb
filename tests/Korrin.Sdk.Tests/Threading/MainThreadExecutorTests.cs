/*
 * Runs queued actions, coroutines and promise continuations inside a headless world and checks in
 * which frame and phase each one lands. Tests queue work or attach handlers, advance frames with
 * _kit.Step and compare the entries left in _trace. xUnit builds a new instance of the class for
 * each test, so the world and the trace start fresh, and Dispose tears the world down. Tests that
 * care about the position within a frame call AddRecorder first, since it steps a frame and
 * empties the trace. RunOnWorker covers calls from another thread, with or without the execution
 * context of the test.
 */
using System.Collections;
using Carena.Engine.Scene;
using Korrin.Promises;
using Korrin.Tools.Engine;
using Korrin.Tools.Extensions;

namespace Korrin.Sdk.Tests.Threading;

public sealed class MainThreadExecutorTests : IDisposable
{
    /// <summary>
    /// The ordering tests expect one "component fixed" entry per Step, so the frame delta has to
    /// match the physics step; the default of 1/60 would not.
    /// </summary>
    private readonly KitHost _kit = new(frameDelta: 0.02); // one physics step per frame
    private readonly List<string> _trace = [];

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Call this before queueing anything: its own step would run the queued actions and the clear
    /// would then erase their entries. The recorder writes into the same list instance that the
    /// test reads, so the trace is cleared and not replaced.
    /// </summary>
    private void AddRecorder()
    {
        var o = new SceneObject("Recorder");
        o.AddComponent(new PhaseRecorder { Trace = _trace });
        _kit.Step(); // its start
        _trace.Clear();
    }

    [Fact]
    public void Each_queue_runs_in_its_phase_after_the_components_of_that_phase()
    {
        AddRecorder();
        // Queued in the reverse of the frame order, so the expected sequence can come only from
        // the phases and not from the order of these calls.
        MainThreadExecutor.executeInLateUpdate(() => _trace.Add("late queue"));
        MainThreadExecutor.executeInUpdate(() => _trace.Add("update queue"));
        MainThreadExecutor.executeInFixedUpdate(() => _trace.Add("fixed queue"));

        _kit.Step();

        Assert.Equal(
            ["component fixed", "fixed queue", "component update", "update queue", "component late", "late queue"],
            _trace);
    }

    [Fact]
    public void Actions_run_in_queue_order_and_one_queued_by_an_action_waits_for_the_next_pass()
    {
        // The inner action is queued while the update queue is being run. It shows up after the
        // second step only, so an action that keeps requeueing itself runs once per frame instead
        // of holding up the frame.
        MainThreadExecutor.executeInUpdate(() =>
        {
            _trace.Add("first");
            MainThreadExecutor.executeInUpdate(() => _trace.Add("queued by first"));
        });
        MainThreadExecutor.executeInUpdate(() => _trace.Add("second"));

        _kit.Step();
        Assert.Equal(["first", "second"], _trace);
        _kit.Step();
        Assert.Equal(["first", "second", "queued by first"], _trace);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_its_batch_still_runs_once()
    {
        MainThreadExecutor.executeInUpdate(() => throw new FormatException("action broke"));
        MainThreadExecutor.executeInUpdate(() => _trace.Add("after"));

        // Three frames, not one: if the failing action stayed queued, it would log again in frames
        // two and three, and a repeated batch would add "after" more than once.
        _kit.Step(3);

        Assert.Equal(["after"], _trace);
        Assert.Single(_kit.Errors);
        Assert.Contains("action broke", _kit.Errors[0]);
    }

    [Fact]
    public void A_missing_action_is_refused_and_nothing_is_queued()
    {
        var e = Assert.Throws<ArgumentNullException>(() => MainThreadExecutor.executeInUpdate(null!));
        Assert.Equal("action", e.ParamName);
        Assert.Throws<ArgumentNullException>(() => MainThreadExecutor.executeInLateUpdate(null!));
        // The refusal happens in the queueing call itself. These frames would log an error if a
        // null entry had still reached a queue.
        _kit.Step(2);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void The_executor_object_is_made_once_named_hidden_on_request_and_kept_across_scene_loads()
    {
        Assert.Null(MainThreadExecutor.instance);
        MainThreadExecutor.initExecutor(visible: false);
        var executor = MainThreadExecutor.instance;
        Assert.NotNull(executor);
        Assert.True(MainThreadExecutor.alreadyInstantiate);
        // A second call changes nothing: the instance stays the same, and the object stays hidden
        // although visibility is now requested.
        MainThreadExecutor.initExecutor(visible: true);
        Assert.Same(executor, MainThreadExecutor.instance);

        var go = executor.SceneObject;
        Assert.Equal("MainThreadExecuter", go.Name);
        Assert.True(go.Hidden);
        Assert.DoesNotContain(go, _kit.World.GetObjects());

        _kit.World.AddScene("Other", _ => { });
        _kit.World.LoadScene("Other");
        _kit.Step();
        Assert.Same(executor, MainThreadExecutor.instance);
        // Holding the same instance after the scene load does not prove that its queues are still
        // run, so an action is sent through as well.
        MainThreadExecutor.executeInUpdate(() => _trace.Add("still runs"));
        _kit.Step();
        Assert.Equal(["still runs"], _trace);
    }

    [Fact]
    public void Disabling_the_executor_clears_it_and_queued_actions_wait_for_the_next_one()
    {
        MainThreadExecutor.initExecutor(true);
        var first = MainThreadExecutor.instance!;
        first.Enabled = false;
        Assert.Null(MainThreadExecutor.instance);

        // Queueing on the main thread without an executor creates one, as the next assertions
        // show. The nested action detects a double run: if both components ran the queue in one
        // frame, the second would pick up "next frame" during the first step.
        MainThreadExecutor.executeInUpdate(() =>
        {
            _trace.Add("ran");
            MainThreadExecutor.executeInUpdate(() => _trace.Add("next frame"));
        });
        var second = MainThreadExecutor.instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        first.Enabled = true; // no longer the executor: it does not run the queues a second time
        _kit.Step();
        Assert.Equal(["ran"], _trace);
        _kit.Step();
        Assert.Equal(["ran", "next frame"], _trace);
    }

    [Fact]
    public void A_worker_queues_for_the_world_of_its_flow_and_the_actions_wait_for_that_worlds_executor()
    {
        // The worker runs in the flow of this test, where the kit's world is current; it makes no executor.
        RunOnWorker(() => MainThreadExecutor.executeInUpdate(() => _trace.Add("waited")), flow: true);
        Assert.False(MainThreadExecutor.alreadyInstantiate);

        // Another world's frames do not run this world's queue.
        using (var other = new KitHost())
        {
            // The other world is current here, so this makes an executor there and leaves the
            // first world without one. Its two frames must not touch the action queued for the
            // first world.
            MainThreadExecutor.initExecutor(true);
            other.Step(2);
        }
        // Creating the other kit changed the current world, and disposing it is not relied on to
        // change it back; the later initExecutor call has to act on this kit's world.
        _kit.World.MakeCurrent();
        Assert.Empty(_trace);

        _kit.Step();
        Assert.Empty(_trace); // the queue has no executor yet
        MainThreadExecutor.initExecutor(true);
        _kit.Step();
        Assert.Equal(["waited"], _trace);
    }

    [Fact]
    public void Queueing_outside_any_world_is_refused_with_a_clear_error()
    {
        Exception? error = null;
        // The exception is caught on the worker, because an unhandled one on a plain thread would
        // end the test process. RunOnWorker joins the thread, so error is set before it is read.
        RunOnWorker(() => error = Record.Exception(() => MainThreadExecutor.executeInUpdate(() => { })), flow: false);
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("No world", error!.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Blocks until the work has finished, so callers can check its effects on the next line. With
    /// flow set, the thread inherits the execution context of the caller, and with it the current
    /// world; without it, the worker finds no world.
    /// </summary>
    private static void RunOnWorker(Action work, bool flow)
    {
        var thread = new Thread(() => work());
        if (flow)
        {
            thread.Start();
        }
        else
        {
            // The context is captured when the thread starts, so suppression has to surround only
            // Start. Leaving the using block restores the flow on this thread.
            using (ExecutionContext.SuppressFlow())
                thread.Start();
        }
        thread.Join();
    }

    [Fact]
    public void A_routine_starts_on_the_executor_in_the_next_update()
    {
        IEnumerator Body()
        {
            _trace.Add($"start {_kit.World.Time.FrameCount}");
            yield return null;
            _trace.Add($"resume {_kit.World.Time.FrameCount}");
        }

        // Nothing of the body runs in this call. The first step runs it up to the yield in frame
        // 1, the second resumes it in frame 2, and the finished routine then leaves the world's
        // count at 0.
        MainThreadExecutor.executeCoroutine(Body());
        Assert.Empty(_trace);
        _kit.Step(2);
        Assert.Equal(["start 1", "resume 2"], _trace);
        Assert.Equal(0, _kit.World.Routines.Count);
    }

    [Fact]
    public void ThenInMainThread_on_a_resolved_promise_waits_for_the_next_update()
    {
        AddRecorder();
        // A plain Then on a settled promise runs at once, but this one goes through the update
        // queue, hence "then 4" between the component's update and late update. The derived
        // promise stays pending until then and afterwards carries the original value 4.
        var derived = Promise<int>.Resolved(4).ThenInMainThread(v => _trace.Add($"then {v}"));
        Assert.Empty(_trace);
        Assert.Equal(PromiseState.Pending, derived.State);

        _kit.Step();

        Assert.Equal(["component fixed", "component update", "then 4", "component late"], _trace);
        Assert.Equal("resolved:4", PromiseTests.Outcome(derived));
    }

    [Fact]
    public void A_failure_passes_ThenInMainThread_at_once_and_reaches_CatchInMainThread_after_the_update_actions()
    {
        AddRecorder();
        var source = new Promise<bool>();
        var viaThen = source.ThenInMainThread(_ => _trace.Add("then"));
        var caught = viaThen.CatchInMainThread(e => _trace.Add("catch " + e.Message));
        MainThreadExecutor.executeInUpdate(() => _trace.Add("update action"));

        source.Reject(new FormatException("denied"));
        Assert.Equal(PromiseState.Rejected, viaThen.State); // on the rejecting thread, at once
        Assert.Equal(PromiseState.Pending, caught.State);

        _kit.Step();

        // The "then" handler is skipped, and the catch handler runs after the late update, behind
        // the action queued for update. Unlike Catch, which turns a handled rejection into
        // success, CatchInMainThread passes the same error on, so caught ends rejected.
        Assert.Equal(
            ["component fixed", "component update", "update action", "component late", "catch denied"], _trace);
        Assert.Equal("rejected:denied", PromiseTests.Outcome(caught));
        Assert.Empty(_kit.Errors); // the catch handled it: passing it on is not reported as lost
    }

    [Fact]
    public void A_value_passes_CatchInMainThread_at_once()
    {
        var caught = Promise<string>.Resolved("ok").CatchInMainThread(_ => _trace.Add("catch"));
        // Read before any step: a value has no handler to wait for, so nothing is queued. The step
        // afterwards confirms that the handler never runs.
        Assert.Equal("resolved:ok", PromiseTests.Outcome(caught));
        _kit.Step();
        Assert.Empty(_trace);
    }

    [Fact]
    public void Settling_on_another_thread_is_delivered_on_the_main_thread_in_the_next_phase()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var resolved = new Promise<int>();
        var rejected = new Promise<int>();
        // A plain list needs no lock here, since the handlers add to it during Step on the main
        // thread and not on the worker that settles the promises.
        var calls = new List<(string What, int Thread)>();
        resolved.ThenInMainThread(v => calls.Add(($"then {v}", Environment.CurrentManagedThreadId)));
        rejected.CatchInMainThread(e => calls.Add(($"catch {e.Message}", Environment.CurrentManagedThreadId)));

        var worker = new Thread(() =>
        {
            resolved.Resolve(7);
            rejected.Reject(new FormatException("far"));
        });
        worker.Start();
        worker.Join();
        Assert.Empty(calls);

        _kit.Step();

        // One step delivers both: the value arrives in the update phase and the rejection after
        // the late update, which fixes their order.
        Assert.Equal([("then 7", mainThread), ("catch far", mainThread)], calls);
    }

    [Fact]
    public void Queueing_from_another_thread_before_any_executor_exists_makes_no_object_off_the_main_thread()
    {
        var worker = new Thread(() => MainThreadExecutor.executeInUpdate(() => _trace.Add("from worker")));
        worker.Start();
        worker.Join();
        Assert.Null(MainThreadExecutor.instance);

        // The worker's action was kept without an executor, and making one on the main thread is
        // enough for the next frame to run it.
        MainThreadExecutor.initExecutor(true);
        _kit.Step();
        Assert.Equal(["from worker"], _trace);
    }

    [Fact]
    public void An_action_that_throws_in_ThenInMainThread_rejects_the_returned_promise()
    {
        var derived = Promise<int>.Resolved(1).ThenInMainThread(_ => throw new FormatException("handler"));
        // The error thrown by the handler replaces "first", so the outcome shows the newer
        // failure.
        var caught = Promise<int>.Rejected(new FormatException("first"))
            .CatchInMainThread(_ => throw new FormatException("catch handler"));
        _kit.Step();
        Assert.Equal("rejected:handler", PromiseTests.Outcome(derived));
        Assert.Equal("rejected:catch handler", PromiseTests.Outcome(caught));
    }

    [Fact]
    public void FinallyInMainThread_settles_once_queued_and_runs_the_action_in_the_next_update()
    {
        var source = new Promise<int>();
        var after = source.FinallyInMainThread(() => _trace.Add("finally"));
        source.Reject(new FormatException("either way"));

        // The returned promise takes over the source's rejection as soon as the action is queued,
        // so its settlement does not tell that the action has run.
        Assert.Equal("rejected:either way", PromiseTests.Outcome(after));
        Assert.Empty(_trace);
        _kit.Step();
        Assert.Equal(["finally"], _trace);
    }

    [Fact]
    public void A_rejection_nobody_handles_is_logged_at_the_end_of_the_frame()
    {
        MainThreadExecutor.initExecutor(true);
        _ = Promise<int>.Resolved(1).ThenInMainThread(_ => throw new FormatException("nobody listens"));
        var handled = new Promise<int>();
        handled.Reject(new FormatException("handled in time"));
        // The rejection exists before the frame, but its handler is attached during the update.
        // That still counts as in time because the check comes at the end of the frame, leaving
        // "nobody listens" as the single error.
        MainThreadExecutor.executeInUpdate(() => handled.Catch(_ => _trace.Add("handled")));

        _kit.Step();

        Assert.Equal(["handled"], _trace);
        Assert.Single(_kit.Errors);
        Assert.Contains("nobody listens", _kit.Errors[0]);
    }
}
