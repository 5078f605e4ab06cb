namespace Korrin.Promises;

/// <summary>A promise of a value that its owner resolves or rejects, from any thread, exactly once.</summary>
/// <remarks>
/// <see cref="Resolve"/> and <see cref="Reject"/> throw <see cref="InvalidOperationException"/> on a promise that
/// is already settled; <see cref="TryResolve"/> and <see cref="TryReject"/> answer false instead. Either way the
/// second outcome is never delivered.
/// </remarks>
public sealed class Promise<T> : IPromise<T>
{
    private readonly PromiseCore<T> _core = new();

    /// <summary>Creates a pending promise.</summary>
    public Promise()
    {
    }

    /// <summary>Creates a promise and runs a resolver with its two settling functions; an exception of the resolver rejects it.</summary>
    public Promise(Action<Action<T>, Action<Exception>> resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        try
        {
            resolver(v => Resolve(v), e => Reject(e));
        }
        catch (Exception e)
        {
            TryReject(e);
        }
    }

    /// <inheritdoc/>
    public PromiseState State => _core.State;

    /// <summary>Resolves the promise with a value; refused with an exception when it is already settled.</summary>
    public void Resolve(T value)
    {
        if (!_core.TryResolve(value))
            throw new InvalidOperationException("The promise is already settled.");
    }

    /// <summary>Rejects the promise with an error; refused with an exception when it is already settled.</summary>
    public void Reject(Exception error)
    {
        if (!_core.TryReject(error))
            throw new InvalidOperationException("The promise is already settled.");
    }

    /// <summary>Resolves the promise unless it is already settled; answers whether it did.</summary>
    public bool TryResolve(T value) => _core.TryResolve(value);

    /// <summary>Rejects the promise unless it is already settled; answers whether it did.</summary>
    public bool TryReject(Exception error) => _core.TryReject(error);

    /// <summary>Rejects with an error that was already handled: no continuation is needed for it to count as handled.</summary>
    internal bool TryRejectHandled(Exception error)
    {
        _core.MarkObserved();
        return _core.TryReject(error);
    }

    /// <summary>A promise already resolved with a value.</summary>
    public static IPromise<T> Resolved(T value)
    {
        var p = new Promise<T>();
        p._core.TryResolve(value);
        return p;
    }

    /// <summary>A promise already rejected with an error.</summary>
    public static IPromise<T> Rejected(Exception error)
    {
        var p = new Promise<T>();
        p._core.TryReject(error);
        return p;
    }

    /// <summary>Resolves with every value, in the order given, once all have resolved; rejects with the first rejection.</summary>
    /// <remarks>No promises resolve at once with an empty list; rejections after the first are not reported again.</remarks>
    public static IPromise<IReadOnlyList<T>> All(params IPromise<T>[] promises) =>
        All((IEnumerable<IPromise<T>>)promises);

    /// <inheritdoc cref="All(IPromise{T}[])"/>
    public static IPromise<IReadOnlyList<T>> All(IEnumerable<IPromise<T>> promises)
    {
        ArgumentNullException.ThrowIfNull(promises);
        var list = promises.ToArray();
        foreach (var p in list)
            if (p is null)
                throw new ArgumentException("The list holds a missing promise.", nameof(promises));
        var all = new Promise<IReadOnlyList<T>>();
        var values = new T[list.Length];
        if (list.Length == 0)
        {
            all.Resolve(values);
            return all;
        }
        int remaining = list.Length;
        for (int i = 0; i < list.Length; i++)
        {
            int index = i;
            list[i].Done(v =>
            {
                values[index] = v;
                if (Interlocked.Decrement(ref remaining) == 0)
                    all.TryResolve(values);
            }, e => all.TryReject(e));
        }
        return all;
    }

    /// <inheritdoc/>
    public IPromise Then(Action<T> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise();
        _core.Subscribe(v => PromiseRun.Act(onResolved, v, next), e => next.TryReject(e));
        return next;
    }

    /// <inheritdoc/>
    public IPromise Then(Action<T> onResolved, Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        ArgumentNullException.ThrowIfNull(onRejected);
        var next = new Promise();
        _core.Subscribe(v => PromiseRun.Act(onResolved, v, next), e => PromiseRun.Act(onRejected, e, next));
        return next;
    }

    /// <inheritdoc/>
    public IPromise<TResult> Map<TResult>(Func<T, TResult> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise<TResult>();
        _core.Subscribe(v => PromiseRun.Map(onResolved, v, next), e => next.TryReject(e));
        return next;
    }

    /// <inheritdoc/>
    public IPromise ThenPromise(Func<T, IPromise> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise();
        _core.Subscribe(v => PromiseRun.Chain(onResolved, v, next), e => next.TryReject(e));
        return next;
    }

    /// <inheritdoc/>
    public IPromise<TResult> ThenPromise<TResult>(Func<T, IPromise<TResult>> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise<TResult>();
        _core.Subscribe(v => PromiseRun.Chain(onResolved, v, next), e => next.TryReject(e));
        return next;
    }

    /// <inheritdoc/>
    public IPromise Catch(Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onRejected);
        var next = new Promise();
        _core.Subscribe(_ => next.TryResolve(), e => PromiseRun.Act(onRejected, e, next));
        return next;
    }

    /// <inheritdoc/>
    public IPromise<T> Recover(Func<Exception, T> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onRejected);
        var next = new Promise<T>();
        _core.Subscribe(v => next.TryResolve(v), e => PromiseRun.Map(onRejected, e, next));
        return next;
    }

    /// <inheritdoc/>
    public IPromise<T> RecoverWith(Func<Exception, IPromise<T>> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onRejected);
        var next = new Promise<T>();
        _core.Subscribe(v => next.TryResolve(v), e => PromiseRun.Chain(onRejected, e, next));
        return next;
    }

    /// <inheritdoc/>
    public IPromise<T> Finally(Action onSettled)
    {
        ArgumentNullException.ThrowIfNull(onSettled);
        var next = new Promise<T>();
        _core.Subscribe(v =>
        {
            if (PromiseRun.Safely(onSettled, next))
                next.TryResolve(v);
        }, e =>
        {
            if (PromiseRun.Safely(onSettled, next))
                next.TryReject(e);
        });
        return next;
    }

    /// <inheritdoc/>
    public void Done() => _core.Subscribe(static _ => { }, PromiseRun.ReportUnhandled);

    /// <inheritdoc/>
    public void Done(Action<T> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        _core.Subscribe(v => PromiseRun.Report(onResolved, v), PromiseRun.ReportUnhandled);
    }

    /// <inheritdoc/>
    public void Done(Action<T> onResolved, Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        ArgumentNullException.ThrowIfNull(onRejected);
        _core.Subscribe(v => PromiseRun.Report(onResolved, v), e => PromiseRun.Report(onRejected, e));
    }
}
