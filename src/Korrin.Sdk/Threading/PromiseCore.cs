/*
 * Holds one outcome that is set at most once and delivers it to the continuation pairs given to
 * Subscribe. The settling call takes the waiting pairs under the lock, then runs them on its own
 * thread; a later Subscribe finds the stored outcome and runs its continuation itself. A rejection
 * with no subscriber yet is also recorded with UnobservedRejections.
 */
namespace Korrin.Promises;

/// <summary>The settlement state shared by both promise kinds: one lock per promise, continuations run outside it.</summary>
internal sealed class PromiseCore<T> : IRejectionSource
{
    private readonly object _lock = new();
    private PromiseState _state;
    private T _value = default!;
    private Exception? _error;
    private List<(Action<T> OnResolved, Action<Exception> OnRejected)>? _continuations;
    /// <summary>
    /// Set by any Subscribe, even one that merely forwards the error, because the promise it
    /// forwards to then does its own tracking.
    /// </summary>
    private bool _observed;

    public PromiseState State
    {
        get
        {
            lock (_lock)
                return _state;
        }
    }

    public bool IsObserved
    {
        get
        {
            lock (_lock)
                return _observed;
        }
    }

    /// <summary>
    /// Null until rejected; read without the lock, so ask only once a rejection is known.
    /// </summary>
    public Exception Error => _error!;

    public bool TryResolve(T value)
    {
        List<(Action<T> OnResolved, Action<Exception> OnRejected)>? list;
        lock (_lock)
        {
            if (_state != PromiseState.Pending)
                return false;
            _value = value;
            _state = PromiseState.Resolved;
            // Taken in the same lock that changes the state, so a racing Subscribe either is in
            // this list or sees the settled state; no continuation is lost or run twice.
            list = _continuations;
            _continuations = null;
        }
        // A throwing continuation would skip the rest of the list and surface in the settling
        // caller.
        if (list is not null)
            foreach (var c in list)
                c.OnResolved(value);
        return true;
    }

    public bool TryReject(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        List<(Action<T> OnResolved, Action<Exception> OnRejected)>? list;
        bool observed;
        lock (_lock)
        {
            if (_state != PromiseState.Pending)
                return false;
            _error = error;
            _state = PromiseState.Rejected;
            list = _continuations;
            _continuations = null;
            observed = _observed;
        }
        if (!observed)
            UnobservedRejections.Record(this);
        if (list is not null)
            foreach (var c in list)
                c.OnRejected(error);
        return true;
    }

    /// <summary>Counts the promise as handled without a continuation (its rejection was already dealt with).</summary>
    public void MarkObserved()
    {
        lock (_lock)
            _observed = true;
    }

    /// <summary>Adds a pair of continuations; both must not throw (callers wrap user code).</summary>
    public void Subscribe(Action<T> onResolved, Action<Exception> onRejected)
    {
        PromiseState state;
        lock (_lock)
        {
            _observed = true;
            state = _state;
            if (state == PromiseState.Pending)
            {
                (_continuations ??= []).Add((onResolved, onRejected));
                return;
            }
        }
        // Needs no lock: the outcome was written before the state was seen settled, and never
        // changes afterwards.
        if (state == PromiseState.Resolved)
            onResolved(_value);
        else
            onRejected(_error!);
    }
}
