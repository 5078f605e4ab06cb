using Carena.Engine.Scene;

namespace Korrin.Promises;

/// <summary>A promise without a value that its owner resolves or rejects, from any thread, exactly once.</summary>
/// <remarks>
/// <see cref="Resolve"/> and <see cref="Reject"/> throw <see cref="InvalidOperationException"/> on a promise that
/// is already settled; <see cref="TryResolve"/> and <see cref="TryReject"/> answer false instead. Either way the
/// second outcome is never delivered. Unhandled rejections are reported through <see cref="UnhandledRejection"/>
/// and the log of the world the rejection happened in: at once when they reach <c>Done</c>, and at the next
/// <see cref="ReportUnobservedRejections"/> (the main-thread executor runs it once per frame) when a promise was
/// rejected with no continuation attached and none was attached since.
/// </remarks>
public sealed class Promise : IPromise
{
    private readonly PromiseCore<bool> _core = new();

    /// <summary>Creates a pending promise.</summary>
    public Promise()
    {
    }

    /// <summary>Creates a promise and runs a resolver with its two settling functions; an exception of the resolver rejects it.</summary>
    public Promise(Action<Action, Action<Exception>> resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        try
        {
            resolver(Resolve, Reject);
        }
        catch (Exception e)
        {
            TryReject(e);
        }
    }

    /// <summary>Raised (on the reporting thread) for every rejection of the current world's promises that no continuation handled.</summary>
    public static event Action<Exception>? UnhandledRejection
    {
        add => UnobservedRejections.Of(World.Current).Unhandled += value;
        remove => UnobservedRejections.Of(World.Current).Unhandled -= value;
    }

    /// <inheritdoc/>
    public PromiseState State => _core.State;

    /// <summary>Resolves the promise; refused with an exception when it is already settled.</summary>
    public void Resolve()
    {
        if (!_core.TryResolve(true))
            throw new InvalidOperationException("The promise is already settled.");
    }

    /// <summary>Rejects the promise with an error; refused with an exception when it is already settled.</summary>
    public void Reject(Exception error)
    {
        if (!_core.TryReject(error))
            throw new InvalidOperationException("The promise is already settled.");
    }

    /// <summary>Resolves the promise unless it is already settled; answers whether it did.</summary>
    public bool TryResolve() => _core.TryResolve(true);

    /// <summary>Rejects the promise unless it is already settled; answers whether it did.</summary>
    public bool TryReject(Exception error) => _core.TryReject(error);

    /// <summary>A promise already resolved.</summary>
    public static IPromise Resolved()
    {
        var p = new Promise();
        p._core.TryResolve(true);
        return p;
    }

    /// <summary>A promise already rejected with an error.</summary>
    public static IPromise Rejected(Exception error)
    {
        var p = new Promise();
        p._core.TryReject(error);
        return p;
    }

    /// <summary>Resolves once all the promises have resolved; rejects with the first rejection.</summary>
    /// <remarks>No promises resolve at once; rejections after the first are not reported again.</remarks>
    public static IPromise All(params IPromise[] promises) => All((IEnumerable<IPromise>)promises);

    /// <inheritdoc cref="All(IPromise[])"/>
    public static IPromise All(IEnumerable<IPromise> promises)
    {
        ArgumentNullException.ThrowIfNull(promises);
        var list = promises.ToArray();
        foreach (var p in list)
            if (p is null)
                throw new ArgumentException("The list holds a missing promise.", nameof(promises));
        var all = new Promise();
        if (list.Length == 0)
        {
            all.Resolve();
            return all;
        }
        int remaining = list.Length;
        foreach (var p in list)
        {
            p.Done(() =>
            {
                if (Interlocked.Decrement(ref remaining) == 0)
                    all.TryResolve();
            }, e => all.TryReject(e));
        }
        return all;
    }

    /// <summary>Reports every promise of the current world rejected with no continuation that still has none; answers how many.</summary>
    /// <remarks>A continuation attached before this runs (in practice: in the same frame) counts as handling.</remarks>
    public static int ReportUnobservedRejections() => UnobservedRejections.Of(World.Current).Sweep();

    /// <inheritdoc/>
    public IPromise Then(Action onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise();
        _core.Subscribe(_ =>
        {
            if (PromiseRun.Safely(onResolved, next))
                next.TryResolve();
        }, e => next.TryReject(e));
        return next;
    }

    /// <inheritdoc/>
    public IPromise Then(Action onResolved, Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        ArgumentNullException.ThrowIfNull(onRejected);
        var next = new Promise();
        _core.Subscribe(_ =>
        {
            if (PromiseRun.Safely(onResolved, next))
                next.TryResolve();
        }, e => PromiseRun.Act(onRejected, e, next));
        return next;
    }

    /// <inheritdoc/>
    public IPromise<TResult> Map<TResult>(Func<TResult> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise<TResult>();
        _core.Subscribe(_ => PromiseRun.Map(static f => f(), onResolved, next), e => next.TryReject(e));
        return next;
    }

    /// <inheritdoc/>
    public IPromise ThenPromise(Func<IPromise> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise();
        _core.Subscribe(_ => PromiseRun.Chain(static f => f(), onResolved, next), e => next.TryReject(e));
        return next;
    }

    /// <inheritdoc/>
    public IPromise<TResult> ThenPromise<TResult>(Func<IPromise<TResult>> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise<TResult>();
        _core.Subscribe(_ => PromiseRun.Chain(static f => f(), onResolved, next), e => next.TryReject(e));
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
    public IPromise Finally(Action onSettled)
    {
        ArgumentNullException.ThrowIfNull(onSettled);
        var next = new Promise();
        _core.Subscribe(_ =>
        {
            if (PromiseRun.Safely(onSettled, next))
                next.TryResolve();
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
    public void Done(Action onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        _core.Subscribe(_ => PromiseRun.Report(static a => a(), onResolved), PromiseRun.ReportUnhandled);
    }

    /// <inheritdoc/>
    public void Done(Action onResolved, Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        ArgumentNullException.ThrowIfNull(onRejected);
        _core.Subscribe(_ => PromiseRun.Report(static a => a(), onResolved), e => PromiseRun.Report(onRejected, e));
    }
}
