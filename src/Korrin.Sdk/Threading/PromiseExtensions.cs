using Korrin.Promises;
using Korrin.Tools.Engine;

namespace Korrin.Tools.Extensions;

/// <summary>Promise continuations that run on the main thread through the executor's queues.</summary>
/// <remarks>
/// Attaching one (on the main thread) makes sure an executor exists and ties the continuation to the current
/// world's queues, so a settlement from any other thread runs it in that world. An exception thrown by the caller's action rejects the returned promise with that exception.
/// </remarks>
public static class PromiseExtensions
{
    /// <summary>Runs an action with the value in the next update pass, then resolves the new promise with the value.</summary>
    /// <remarks>A rejection passes to the new promise at once, on the rejecting thread.</remarks>
    public static IPromise<T> ThenInMainThread<T>(this IPromise<T> promise, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(promise);
        ArgumentNullException.ThrowIfNull(action);
        var state = ExecutorState.Current;
        MainThreadExecutor.initExecutor(true);
        var step = new UpdateStep<T>(state, action);
        promise.Then(step.OnResolved, step.OnRejected).Done();
        return step.Next;
    }

    // Everything the update-pass step needs is made when it is attached, so a settling answer allocates nothing.
    private sealed class UpdateStep<T>
    {
        private readonly ExecutorState _state;
        private readonly Action<T> _action;
        private readonly Action _run;
        private T _value = default!;

        public UpdateStep(ExecutorState state, Action<T> action)
        {
            _state = state;
            _action = action;
            _run = Run;
            OnResolved = Queue;
            OnRejected = Reject;
        }

        public Promise<T> Next { get; } = new();

        public Action<T> OnResolved { get; }

        public Action<Exception> OnRejected { get; }

        private void Queue(T value)
        {
            _value = value;
            MainThreadExecutor.executeInUpdate(_state, _run);
        }

        private void Reject(Exception e) => Next.TryReject(e);

        private void Run()
        {
            var value = _value;
            _value = default!;
            try
            {
                _action(value);
            }
            catch (Exception e)
            {
                Next.TryReject(e);
                return;
            }
            Next.TryResolve(value);
        }
    }

    /// <summary>Runs an action with the error in the next late-update pass, then rejects the new promise with it.</summary>
    /// <remarks>A value passes to the new promise at once, on the resolving thread.</remarks>
    public static IPromise<T> CatchInMainThread<T>(this IPromise<T> promise, Action<Exception> action)
    {
        ArgumentNullException.ThrowIfNull(promise);
        ArgumentNullException.ThrowIfNull(action);
        var state = ExecutorState.Current;
        MainThreadExecutor.initExecutor(true);
        var next = new Promise<T>();
        promise.Then(v => next.TryResolve(v), e => MainThreadExecutor.executeInLateUpdate(state, () =>
        {
            try
            {
                action(e);
            }
            catch (Exception thrown)
            {
                next.TryReject(thrown);
                return;
            }
            // The action has dealt with the error: passing it on is not an unhandled rejection by itself.
            next.TryRejectHandled(e);
        })).Done();
        return next;
    }

    /// <summary>Queues an action for the next update pass in either case; the answer settles once it is queued, like the source.</summary>
    public static IPromise<T> FinallyInMainThread<T>(this IPromise<T> promise, Action action)
    {
        ArgumentNullException.ThrowIfNull(promise);
        ArgumentNullException.ThrowIfNull(action);
        var state = ExecutorState.Current;
        MainThreadExecutor.initExecutor(true);
        return promise.Finally(() => MainThreadExecutor.executeInUpdate(state, action));
    }
}
