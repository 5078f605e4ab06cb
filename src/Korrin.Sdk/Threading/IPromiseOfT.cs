namespace Korrin.Promises;

/// <summary>A value that arrives later: the promise resolves with it or is rejected with an error, exactly once.</summary>
/// <remarks>
/// Every continuation method returns a new promise that settles once the continuation has run; an exception
/// thrown inside a continuation rejects that new promise. Continuations attached to a settled promise run at
/// once, on the attaching thread; otherwise they run on the thread that settles the promise, in the order
/// they were attached. Methods that map to a value (<see cref="Map{TResult}"/>) and methods that continue with
/// another promise (<see cref="ThenPromise{TResult}"/>) have distinct names so a lambda never picks the wrong one.
/// </remarks>
public interface IPromise<T>
{
    /// <summary>Whether the promise is still pending, resolved or rejected.</summary>
    PromiseState State { get; }

    /// <summary>Runs an action with the value; the new promise resolves after it and passes a rejection on.</summary>
    IPromise Then(Action<T> onResolved);

    /// <summary>Runs one of two actions; the new promise resolves after either, so the rejection counts as handled.</summary>
    IPromise Then(Action<T> onResolved, Action<Exception> onRejected);

    /// <summary>Maps the value to another value; a rejection is passed on.</summary>
    IPromise<TResult> Map<TResult>(Func<T, TResult> onResolved);

    /// <summary>Continues with another promise made from the value; the new promise follows it.</summary>
    IPromise ThenPromise(Func<T, IPromise> onResolved);

    /// <summary>Continues with another promise of a value made from the value; the new promise follows it.</summary>
    IPromise<TResult> ThenPromise<TResult>(Func<T, IPromise<TResult>> onResolved);

    /// <summary>Handles a rejection; the new promise resolves after the handler (or at once on success).</summary>
    IPromise Catch(Action<Exception> onRejected);

    /// <summary>Recovers from a rejection with a value; on success the value is passed on.</summary>
    IPromise<T> Recover(Func<Exception, T> onRejected);

    /// <summary>Recovers from a rejection with another promise; on success the value is passed on.</summary>
    IPromise<T> RecoverWith(Func<Exception, IPromise<T>> onRejected);

    /// <summary>Runs an action in either case; the new promise then settles as this one did.</summary>
    IPromise<T> Finally(Action onSettled);

    /// <summary>Ends the chain: a rejection that reaches here is reported as unhandled.</summary>
    void Done();

    /// <summary>Ends the chain with a success action; a rejection, or an exception of the action, is reported.</summary>
    void Done(Action<T> onResolved);

    /// <summary>Ends the chain with both actions; an exception thrown by either is reported as unhandled.</summary>
    void Done(Action<T> onResolved, Action<Exception> onRejected);
}
