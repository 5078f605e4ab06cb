namespace Korrin.Promises;

/// <summary>A result without a value that arrives later: it succeeds or fails exactly once.</summary>
/// <remarks>
/// Every continuation method returns a new promise that settles once the continuation has run; an exception
/// thrown inside a continuation rejects that new promise. Continuations attached to a settled promise run at
/// once, on the attaching thread; otherwise they run on the thread that settles the promise, in the order
/// they were attached.
/// </remarks>
public interface IPromise
{
    /// <summary>Whether the promise is still pending, resolved or rejected.</summary>
    PromiseState State { get; }

    /// <summary>Runs an action on success; the new promise resolves after it and passes a rejection on.</summary>
    IPromise Then(Action onResolved);

    /// <summary>Runs one of two actions; the new promise resolves after either, so the rejection counts as handled.</summary>
    IPromise Then(Action onResolved, Action<Exception> onRejected);

    /// <summary>Turns success into a value; a rejection is passed on.</summary>
    IPromise<TResult> Map<TResult>(Func<TResult> onResolved);

    /// <summary>Continues with another promise on success; the new promise follows it.</summary>
    IPromise ThenPromise(Func<IPromise> onResolved);

    /// <summary>Continues with another promise of a value on success; the new promise follows it.</summary>
    IPromise<TResult> ThenPromise<TResult>(Func<IPromise<TResult>> onResolved);

    /// <summary>Handles a rejection; the new promise resolves after the handler (or at once on success).</summary>
    IPromise Catch(Action<Exception> onRejected);

    /// <summary>Runs an action in either case; the new promise then settles as this one did.</summary>
    IPromise Finally(Action onSettled);

    /// <summary>Ends the chain: a rejection that reaches here is reported as unhandled.</summary>
    void Done();

    /// <summary>Ends the chain with a success action; a rejection, or an exception of the action, is reported.</summary>
    void Done(Action onResolved);

    /// <summary>Ends the chain with both actions; an exception thrown by either is reported as unhandled.</summary>
    void Done(Action onResolved, Action<Exception> onRejected);
}
