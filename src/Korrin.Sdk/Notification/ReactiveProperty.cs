namespace Korrin.Module.Notification;

/// <summary>A value that calls its subscribers, newest first, each time it is posted (changed or not).</summary>
/// <remarks>
/// The value is never read directly: subscribers receive it. A subscription made during a notification is not
/// called in that notification; one whose target was destroyed is dropped when the next notification reaches
/// it. A callback that throws stops that notification (older subscriptions are not called) and the exception
/// reaches the poster.
/// </remarks>
public sealed class ReactiveProperty<T>
{
    private List<ActionDef<T>>? _actions;
    private T _value = default!;

    /// <summary>Subscribes a callback; the same callback (same target and method) already subscribed gives back its subscription.</summary>
    public ActionDef<T> Subscribe(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var existing = Contains(action);
        if (existing is not null)
            return existing;
        var def = new ActionDef<T>(action);
        (_actions ??= []).Add(def);
        return def;
    }

    /// <summary>Stores a value and calls every live subscriber with it.</summary>
    public void SetValueAndForceNotify(T value)
    {
        _value = value;
        NotifyAll();
    }

    internal void NotifyAll()
    {
        var list = _actions;
        if (list is null || list.Count == 0)
            return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // A callback may post again and drop entries below; never read past the end.
            if (i >= list.Count)
            {
                i = list.Count;
                continue;
            }
            var def = list[i];
            if (def.Sucrible())
                def.Action(_value);
            else
                list.RemoveAt(i);
        }
    }

    private ActionDef<T>? Contains(Action<T> action)
    {
        if (_actions is null)
            return null;
        foreach (var def in _actions)
            if (def.Action == action)
                return def;
        return null;
    }
}
