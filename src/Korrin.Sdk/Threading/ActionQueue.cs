namespace Korrin.Tools.Engine;

/// <summary>One phase's queue of actions: any thread appends under the lock; the main thread swaps it out.</summary>
internal sealed class ActionQueue
{
    private readonly object _lock = new();
    private List<Action> _actions = [];
    private volatile bool _empty = true;

    /// <summary>True while nothing is queued; read without the lock.</summary>
    public bool IsEmpty => _empty;

    public void Enqueue(Action action)
    {
        lock (_lock)
        {
            _actions.Add(action);
            _empty = false;
        }
    }

    /// <summary>Gives the queued actions to the caller in <paramref name="batch"/> and keeps the caller's empty list as the queue.</summary>
    /// <remarks>The two lists trade places, so running a queue allocates nothing once both have grown.</remarks>
    public void SwapInto(ref List<Action> batch)
    {
        batch.Clear();
        lock (_lock)
        {
            (_actions, batch) = (batch, _actions);
            _empty = true;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _actions.Clear();
            _empty = true;
        }
    }
}
