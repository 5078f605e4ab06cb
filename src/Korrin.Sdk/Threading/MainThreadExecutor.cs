using System.Collections;
using Carena.Engine.Scene;
using Korrin.Module.Invoke;
using Korrin.Promises;

namespace Korrin.Tools.Engine;

/// <summary>Runs queued actions on the main thread in the update, late-update or fixed-update phase, and starts routines.</summary>
/// <remarks>
/// Each world has its own three queues (its <see cref="ExecutorState"/>). Any thread may queue for the world current there (a
/// transfer's continuation runs in the flow of the call that started it); actions queued while the world has no
/// executor wait for one. The executor runs its world's queues from the world's phase hooks: the fixed-update queue after the components' fixed
/// updates of each physics step, the update queue after the components' updates (before routines resume), the
/// late-update queue after the components' late updates. Each pass runs what was queued before it began;
/// actions queued during a pass wait for the next one. Only the live <see cref="instance"/> runs the queues.
/// </remarks>
public sealed class MainThreadExecutor : Component
{
    /// <summary>The name of the executor's own scene object.</summary>
    public const string ObjectName = "MainThreadExecuter";

    private readonly Action<World> _runUpdate;
    private readonly Action<World> _runLateUpdate;
    private readonly Action<World> _runFixedUpdate;
    private List<Action> _actionCopiedQueueUpdateFunc = [];
    private List<Action> _actionCopiedQueueLateUpdateFunc = [];
    private List<Action> _actionCopiedQueueFixedUpdateFunc = [];
    private World? _hooked;
    private ExecutorState? _state;

    /// <summary>Creates the component (scene data or <see cref="initExecutor"/> adds it to an object).</summary>
    public MainThreadExecutor()
    {
        _runUpdate = _ => RunQueue(_state?.UpdateQueue, ref _actionCopiedQueueUpdateFunc);
        _runLateUpdate = _ => RunLateQueue();
        _runFixedUpdate = _ => RunQueue(_state?.FixedUpdateQueue, ref _actionCopiedQueueFixedUpdateFunc);
    }

    /// <summary>The live executor of the current world, or null.</summary>
    public static MainThreadExecutor? instance => ExecutorState.CurrentOrNull?.Live;

    /// <summary>True once <see cref="initExecutor"/> has created an executor object in the current world.</summary>
    public static bool alreadyInstantiate => ExecutorState.CurrentOrNull?.ExecutorCreated == true;

    /// <summary>Creates the executor's own object when there is no executor; does nothing without a running world.</summary>
    /// <remarks>
    /// Only the world's main thread creates objects: called from another thread this does nothing, and queued
    /// actions wait until the main thread makes an executor.
    /// </remarks>
    public static void initExecutor(bool visible)
    {
        var world = World.CurrentOrNull;
        if (world is null || world.IsShutDown)
            return;
        var state = ExecutorState.Of(world);
        if (state.Live is not null || !world.IsMainThread)
            return;
        state.ExecutorCreated = true;
        var go = new SceneObject(world, ObjectName)
        {
            Hidden = !visible,
            SurvivesSceneLoads = true,
        };
        state.Executor = go.AddComponent<MainThreadExecutor>();
    }

    /// <summary>Queues an action for the next update pass; callable from any thread.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread or flow.</exception>
    public static void executeInUpdate(Action action) => executeInUpdate(ExecutorState.Current, action);

    /// <summary>Queues an action for the next late-update pass; callable from any thread.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread or flow.</exception>
    public static void executeInLateUpdate(Action action) => executeInLateUpdate(ExecutorState.Current, action);

    /// <summary>Queues an action for the next fixed-update pass (inside the next physics step); callable from any thread.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread or flow.</exception>
    public static void executeInFixedUpdate(Action action) => executeInFixedUpdate(ExecutorState.Current, action);

    /// <summary>Queues an action for a world's next update pass (a continuation attached in that world).</summary>
    internal static void executeInUpdate(ExecutorState state, Action action) => Queue(state, state.UpdateQueue, action);

    /// <summary>Queues an action for a world's next late-update pass.</summary>
    internal static void executeInLateUpdate(ExecutorState state, Action action) => Queue(state, state.LateUpdateQueue, action);

    /// <summary>Queues an action for a world's next fixed-update pass.</summary>
    internal static void executeInFixedUpdate(ExecutorState state, Action action) => Queue(state, state.FixedUpdateQueue, action);

    /// <summary>Starts a routine on the executor during the next update pass; callable from any thread.</summary>
    public static void executeCoroutine(IEnumerator routine) => executeCoroutine(ExecutorState.Current, routine);

    /// <summary>Starts a routine on a world's executor during its next update pass.</summary>
    internal static void executeCoroutine(ExecutorState state, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        executeInUpdate(state, () => StartOnExecutor(state, routine));
    }

    /// <summary>Runs a sequence on the executor (created hidden when missing) with a repeat count, an initial delay and a repeat rate.</summary>
    public static void StartSequence(Sequence sequence, int numberOfRepeat, float initialDelay, float repeateRate)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        if (instance is null)
            initExecutor(false);
        var executor = instance
            ?? throw new InvalidOperationException("A sequence runs on the main thread of a running game.");
        sequence.RunOn(executor, initialDelay, repeateRate, numberOfRepeat);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        // An executor placed by scene data becomes its world's executor when the world has none yet.
        var state = ExecutorState.Of(World);
        if (state.Live is null)
        {
            state.ExecutorCreated = true;
            state.Executor = this;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _state = ExecutorState.Of(World);
        _hooked = World;
        _hooked.AfterFixedUpdates += _runFixedUpdate;
        _hooked.AfterUpdates += _runUpdate;
        _hooked.AfterLateUpdates += _runLateUpdate;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (_hooked is not null)
        {
            _hooked.AfterFixedUpdates -= _runFixedUpdate;
            _hooked.AfterUpdates -= _runUpdate;
            _hooked.AfterLateUpdates -= _runLateUpdate;
            _hooked = null;
        }
        if (_state is not null && ReferenceEquals(_state.Executor, this))
            _state.Executor = null;
    }

    private static void Queue(ExecutorState state, ActionQueue queue, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (state.Live is null && ReferenceEquals(World.CurrentOrNull, state.World))
            initExecutor(true);
        queue.Enqueue(action);
    }

    private static void StartOnExecutor(ExecutorState state, IEnumerator routine)
    {
        var executor = state.Live;
        if (executor is null)
        {
            state.World.Log.Error("Error:no executor is running to start the routine on.");
            return;
        }
        executor.StartRoutine(routine);
    }

    private void RunLateQueue()
    {
        RunQueue(_state?.LateUpdateQueue, ref _actionCopiedQueueLateUpdateFunc);
        if (_state is not null && ReferenceEquals(_state.Executor, this))
            UnobservedRejections.Of(_state.World).Sweep();
    }

    /// <summary>Runs the batch queued before this pass; a failing action is logged and the batch goes on.</summary>
    private void RunQueue(ActionQueue? queue, ref List<Action> batch)
    {
        if (queue is null || queue.IsEmpty || !ReferenceEquals(_state?.Executor, this))
            return;
        queue.SwapInto(ref batch);
        for (int i = 0; i < batch.Count; i++)
        {
            try
            {
                batch[i]();
            }
            catch (Exception e)
            {
                World.Log.Exception(e, "Error:a queued main-thread action failed");
            }
        }
        batch.Clear();
    }
}
