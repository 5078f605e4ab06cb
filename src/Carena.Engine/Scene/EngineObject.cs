namespace Carena.Engine.Scene;

/// <summary>Base of everything the world owns and can destroy: scene objects and components.</summary>
/// <remarks>
/// A destroyed object is not collected while something still references it, so game code asks
/// <see cref="EngineObjectExtensions.Alive"/> rather than comparing with null.
/// </remarks>
public abstract class EngineObject
{
    private static int _nextId;

    /// <summary>A number unique to this object within the process, in creation order.</summary>
    /// <remarks>An object the engine reuses for a new copy of a <see cref="Template.Recycled"/> template takes a new number.</remarks>
    public int InstanceId { get; private set; } = Interlocked.Increment(ref _nextId);

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a destroy request and the end of the frame that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Counts the lives of an object the engine reuses; a request made in an earlier life (a delayed destroy) is dropped.</summary>
    internal int Life { get; private set; }

    /// <summary>The world's destroy pass that destroyed the object (0 while it lives).</summary>
    internal int DestroyedInPass { get; set; }

    /// <summary>Starts a new life as a fresh object: a new number, not destroyed.</summary>
    internal void BeginNewLife()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
        Life++;
        IsDestroyed = false;
        IsDestroyPending = false;
        DestroyedInPass = 0;
    }
}
