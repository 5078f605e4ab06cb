using Carena.Engine.Scene;
using Korrin.Module.Invoke;

namespace Korrin.Tools.Engine;

/// <summary>The main-thread executor's state in one world: its three queues and its live executor.</summary>
/// <remarks>Made on first use (for a world with the kit, at installation, since any thread may queue); emptied when the world shuts down.</remarks>
internal sealed class ExecutorState
{
    private ExecutorState(World world)
    {
        World = world;
        world.ShuttingDown += OnShutdown;
    }

    /// <summary>The world these queues belong to.</summary>
    public World World { get; }

    public readonly ActionQueue UpdateQueue = new();
    public readonly ActionQueue LateUpdateQueue = new();
    public readonly ActionQueue FixedUpdateQueue = new();

    /// <summary>The executor that runs the queues, or null.</summary>
    public volatile MainThreadExecutor? Executor;

    /// <summary>True once an executor object has been made in this world.</summary>
    public volatile bool ExecutorCreated;

    /// <summary>The executor's state of a world, made on first use.</summary>
    public static ExecutorState Of(World world) => world.Services.GetOrAdd(static w => new ExecutorState(w));

    /// <summary>The executor's state of the current world.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread or flow.</exception>
    public static ExecutorState Current => Of(World.Current);

    /// <summary>The executor's state of the current world, or null without a running world or before its first use (never makes one).</summary>
    public static ExecutorState? CurrentOrNull => World.CurrentOrNull?.Services.Find<ExecutorState>();

    /// <summary>The executor when it is alive, else null.</summary>
    public MainThreadExecutor? Live
    {
        get
        {
            var e = Executor;
            return e is null || e.IsDestroyed ? null : e;
        }
    }

    private void OnShutdown(World world)
    {
        UpdateQueue.Clear();
        LateUpdateQueue.Clear();
        FixedUpdateQueue.Clear();
        Executor = null;
    }
}
