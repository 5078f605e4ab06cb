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
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a destroy request and the end of the frame that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }
}
