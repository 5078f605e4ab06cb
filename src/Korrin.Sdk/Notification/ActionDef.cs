using Carena.Engine.Scene;

namespace Korrin.Module.Notification;

/// <summary>One subscription to a reactive value: its callback and, optionally, the object it lives with.</summary>
public sealed class ActionDef<T>
{
    /// <summary>Wraps a callback in a subscription that lives until the process ends.</summary>
    public ActionDef(Action<T> action)
    {
        Action = action ?? throw new ArgumentNullException(nameof(action));
    }

    /// <summary>The callback, taking the posted value.</summary>
    public Action<T> Action { get; }

    /// <summary>The scene object (or component) the subscription lives with, if any.</summary>
    public EngineObject? Target { get; private set; }

    /// <summary>True once <see cref="TakeUntilDestroy"/> was called.</summary>
    public bool TargetSet { get; private set; }

    /// <summary>Ties the subscription to an object: once that object is destroyed, it ends.</summary>
    public ActionDef<T> TakeUntilDestroy(EngineObject? target)
    {
        Target = target;
        TargetSet = true;
        return this;
    }

    /// <summary>True while the subscription is alive: false once its target is destroyed (or when it was tied to none).</summary>
    internal bool Sucrible() => !TargetSet || Target.Alive();
}
