using Carena.Engine.Scene;

namespace Korrin.Module.Notification;

/// <summary>Named reactive values of any type; each name holds one property, of the type it was first asked for.</summary>
public sealed class NotificationPool
{
    /// <summary>The message of the error for a name asked for with another type than the one it holds.</summary>
    public const string TypeMismatchMessage = "The Reactive property you ask is not of the same type.";

    private readonly Dictionary<string, object> _notifs = [];

    /// <summary>The property named <paramref name="key"/>, created when missing.</summary>
    /// <exception cref="InvalidOperationException">The name holds a property of another type (left unchanged).</exception>
    public ReactiveProperty<T> GetNotification<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_notifs.TryGetValue(key, out var existing))
            return existing as ReactiveProperty<T> ?? throw new InvalidOperationException(TypeMismatchMessage);
        var created = new ReactiveProperty<T>();
        _notifs[key] = created;
        return created;
    }

    /// <summary>Subscribes a callback to the named value.</summary>
    /// <remarks>Each call subscribes anew: the same callback subscribed twice here is called twice per post.</remarks>
    public ActionDef<T> Subscribe<T>(string key, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return GetNotification<T>(key).Subscribe(v => action(v));
    }

    /// <summary>Subscribes a callback that ends by itself once <paramref name="target"/> is destroyed.</summary>
    public ActionDef<T> SubscribeUntilDestroy<T>(string key, EngineObject target, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var def = GetNotification<T>(key).Subscribe(v => action(v));
        def.TakeUntilDestroy(target);
        return def;
    }

    /// <summary>Stores a value under the name and calls every subscriber with it, newest first.</summary>
    public void SetValueAndForceNotify<T>(string key, T value) => GetNotification<T>(key).SetValueAndForceNotify(value);

    /// <summary>Calls every subscriber of the name with the stored value, newest first.</summary>
    public void ForceNotify<T>(string key) => GetNotification<T>(key).NotifyAll();
}
