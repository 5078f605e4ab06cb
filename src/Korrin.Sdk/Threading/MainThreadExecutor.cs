using System.Collections;
using Carena.Engine.Scene;
using Korrin.Module.Invoke;
using Korrin.Promises;

namespace Korrin.Tools.Engine;

/// <summary>Runs queued actions on the main thread in the update, late-update or fixed-update phase, and starts routines.</summary>
/// <remarks>
/// Each world has its own three queues (kept by its kit). Any thread may queue for the world current there (a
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
    private KorrinKit? _kit;

    /// <summary>Creates the component (scene data or <see cref="initExecutor"/> adds it to an object).</summary>
    public MainThreadExecutor()
    {
        _runUpdate = _ => RunQueue(_kit?.UpdateQueue, ref _actionCopiedQueueUpdateFunc);
        _runLateUpdate = _ => RunLateQueue();
        _runFixedUpdate = _ => RunQueue(_kit?.FixedUpdateQueue, ref _actionCopiedQueueFixedUpdateFunc);
    }

    /// <summary>The live executor of the current world, or null.</summary>
    public static MainThreadExecutor? instance => KorrinKit.CurrentOrNull is { } kit ? Live(kit) : null;

    /// <summary>True once <see cref="initExecutor"/> has created an executor object in the current world.</summary>
    public static bool alreadyInstantiate => KorrinKit.CurrentOrNull?.ExecutorCreated == true;

    private static MainThreadExecutor? Live(KorrinKit kit)
    {
        var e = kit.Executor;
        return e is null || e.IsDestroyed ? null : e;
    }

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
        var kit = KorrinKit.Of(world);
        if (Live(kit) is not null || !world.IsMainThread)
            return;
        kit.ExecutorCreated = true;
        var go = new SceneObject(world, ObjectName)
        {
            Hidden = !visible,
            SurvivesSceneLoads = true,
        };
        kit.Executor = go.AddComponent<MainThreadExecutor>();
    }

    /// <summary>Queues an action for the next update pass; callable from any thread.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread or flow.</exception>
    public static void executeInUpdate(Action action) => executeInUpdate(KorrinKit.Current, action);

    /// <summary>Queues an action for the next late-update pass; callable from any thread.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread or flow.</exception>
    public static void executeInLateUpdate(Action action) => executeInLateUpdate(KorrinKit.Current, action);

    /// <summary>Queues an action for the next fixed-update pass (inside the next physics step); callable from any thread.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread or flow.</exception>
    public static void executeInFixedUpdate(Action action)
    {
        var kit = KorrinKit.Current;
        Queue(kit, kit.FixedUpdateQueue, action);
    }

    /// <summary>Queues an action for a given kit's next update pass (a continuation attached in that kit's world).</summary>
    internal static void executeInUpdate(KorrinKit kit, Action action) => Queue(kit, kit.UpdateQueue, action);

    /// <summary>Queues an action for a given kit's next late-update pass.</summary>
    internal static void executeInLateUpdate(KorrinKit kit, Action action) => Queue(kit, kit.LateUpdateQueue, action);

    /// <summary>Starts a routine on the executor during the next update pass; callable from any thread.</summary>
    public static void executeCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var kit = KorrinKit.Current;
        executeInUpdate(kit, () => StartOnExecutor(kit, routine));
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
        var kit = KorrinKit.Of(World);
        if (Live(kit) is null)
        {
            kit.ExecutorCreated = true;
            kit.Executor = this;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _kit = KorrinKit.Of(World);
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
        if (_kit is not null && ReferenceEquals(_kit.Executor, this))
            _kit.Executor = null;
    }

    private static void Queue(KorrinKit kit, ActionQueue queue, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Live(kit) is null && ReferenceEquals(World.CurrentOrNull, kit.World))
            initExecutor(true);
        queue.Enqueue(action);
    }

    private static void StartOnExecutor(KorrinKit kit, IEnumerator routine)
    {
        var executor = Live(kit);
        if (executor is null)
        {
            kit.World.Log.Error("Error:no executor is running to start the routine on.");
            return;
        }
        executor.StartRoutine(routine);
    }

    private void RunLateQueue()
    {
        RunQueue(_kit?.LateUpdateQueue, ref _actionCopiedQueueLateUpdateFunc);
        if (_kit is not null && ReferenceEquals(_kit.Executor, this))
            _kit.Rejections.Sweep();
    }

    /// <summary>Runs the batch queued before this pass; a failing action is logged and the batch goes on.</summary>
    private void RunQueue(ActionQueue? queue, ref List<Action> batch)
    {
        if (queue is null || queue.IsEmpty || !ReferenceEquals(_kit?.Executor, this))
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
