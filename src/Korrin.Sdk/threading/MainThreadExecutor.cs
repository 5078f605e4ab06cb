using System.Collections;
using Carena.Engine.Scene;
using Korrin.Module.Invoke;
using Korrin.Promises;

namespace Korrin.Tools.Engine;

/// <summary>Runs queued actions on the main thread in the update, late-update or fixed-update phase, and starts routines.</summary>
/// <remarks>
/// Any thread may queue; the queues are static, so actions queued while no executor exists wait for one. The
/// executor runs its queues from the world's phase hooks: the fixed-update queue after the components' fixed
/// updates of each physics step, the update queue after the components' updates (before routines resume), the
/// late-update queue after the components' late updates. Each pass runs what was queued before it began;
/// actions queued during a pass wait for the next one. Only the live <see cref="instance"/> runs the queues.
/// </remarks>
public sealed class MainThreadExecutor : Component
{
    /// <summary>The name of the executor's own scene object.</summary>
    public const string ObjectName = "MainThreadExecuter";

    private static readonly ActionQueue UpdateQueue = new();
    private static readonly ActionQueue LateUpdateQueue = new();
    private static readonly ActionQueue FixedUpdateQueue = new();
    private static volatile MainThreadExecutor? _instance;
    private static volatile bool _alreadyInstantiate;

    private readonly Action<World> _runUpdate;
    private readonly Action<World> _runLateUpdate;
    private readonly Action<World> _runFixedUpdate;
    private List<Action> _actionCopiedQueueUpdateFunc = [];
    private List<Action> _actionCopiedQueueLateUpdateFunc = [];
    private List<Action> _actionCopiedQueueFixedUpdateFunc = [];
    private World? _hooked;

    /// <summary>Creates the component (scene data or <see cref="initExecutor"/> adds it to an object).</summary>
    public MainThreadExecutor()
    {
        _runUpdate = _ => RunQueue(UpdateQueue, ref _actionCopiedQueueUpdateFunc);
        _runLateUpdate = _ => RunLateQueue();
        _runFixedUpdate = _ => RunQueue(FixedUpdateQueue, ref _actionCopiedQueueFixedUpdateFunc);
    }

    /// <summary>The live executor of the running world, or null.</summary>
    /// <remarks>An executor left behind by a world that is no longer current counts as none.</remarks>
    public static MainThreadExecutor? instance
    {
        get
        {
            var e = _instance;
            if (e is null || e.IsDestroyed || !ReferenceEquals(e.World, World.CurrentOrNull))
                return null;
            return e;
        }
    }

    /// <summary>True once <see cref="initExecutor"/> has created an executor object.</summary>
    public static bool alreadyInstantiate => _alreadyInstantiate;

    /// <summary>Creates the executor's own object when there is no executor; does nothing without a running world.</summary>
    /// <remarks>
    /// Only the world's main thread creates objects: called from another thread this does nothing, and queued
    /// actions wait until the main thread makes an executor.
    /// </remarks>
    public static void initExecutor(bool visible)
    {
        if (instance is not null)
            return;
        var world = World.CurrentOrNull;
        if (world is null || !world.IsMainThread)
            return;
        _alreadyInstantiate = true;
        var go = new SceneObject(world, ObjectName)
        {
            Hidden = !visible,
            SurvivesSceneLoads = true,
        };
        _instance = go.AddComponent<MainThreadExecutor>();
    }

    /// <summary>Queues an action for the next update pass; callable from any thread.</summary>
    public static void executeInUpdate(Action action) => Queue(UpdateQueue, action);

    /// <summary>Queues an action for the next late-update pass; callable from any thread.</summary>
    public static void executeInLateUpdate(Action action) => Queue(LateUpdateQueue, action);

    /// <summary>Queues an action for the next fixed-update pass (inside the next physics step); callable from any thread.</summary>
    public static void executeInFixedUpdate(Action action) => Queue(FixedUpdateQueue, action);

    /// <summary>Starts a routine on the executor during the next update pass; callable from any thread.</summary>
    public static void executeCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (instance is null)
            initExecutor(true);
        executeInUpdate(() => StartOnExecutor(routine));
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

    /// <summary>Forgets every queued action and the executor (a new game in the same process starts clean).</summary>
    internal static void ResetAll()
    {
        UpdateQueue.Clear();
        LateUpdateQueue.Clear();
        FixedUpdateQueue.Clear();
        _instance = null;
        _alreadyInstantiate = false;
        Promises.UnobservedRejections.Reset();
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!_alreadyInstantiate)
            initExecutor(true);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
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
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    private static void Queue(ActionQueue queue, Action action)
    {
        if (instance is null)
            initExecutor(true);
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    private static void StartOnExecutor(IEnumerator routine)
    {
        var executor = instance;
        if (executor is null)
        {
            World.CurrentOrNull?.Log.Error("Error:no executor is running to start the routine on.");
            return;
        }
        executor.StartRoutine(routine);
    }

    private void RunLateQueue()
    {
        RunQueue(LateUpdateQueue, ref _actionCopiedQueueLateUpdateFunc);
        if (ReferenceEquals(_instance, this))
            Promise.ReportUnobservedRejections();
    }

    /// <summary>Runs the batch queued before this pass; a failing action is logged and the batch goes on.</summary>
    private void RunQueue(ActionQueue queue, ref List<Action> batch)
    {
        if (queue.IsEmpty || !ReferenceEquals(_instance, this))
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
