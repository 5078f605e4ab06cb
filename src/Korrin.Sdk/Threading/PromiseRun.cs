namespace Korrin.Promises;

/// <summary>Helpers shared by the promise kinds for running user code inside a continuation.</summary>
internal static class PromiseRun
{
    /// <summary>Runs an action; when it throws, rejects the derived promise and answers false.</summary>
    public static bool Safely<TNext>(Action action, Promise<TNext> next)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            next.TryReject(e);
            return false;
        }
    }

    /// <summary>Runs an action; when it throws, rejects the derived promise and answers false.</summary>
    public static bool Safely(Action action, Promise next)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            next.TryReject(e);
            return false;
        }
    }

    /// <summary>Runs an action on a value; resolves the derived promise, or rejects it with what the action threw.</summary>
    public static void Act<TArg>(Action<TArg> action, TArg arg, Promise next)
    {
        try
        {
            action(arg);
        }
        catch (Exception e)
        {
            next.TryReject(e);
            return;
        }
        next.TryResolve();
    }

    /// <summary>Maps a value; resolves the derived promise with the result, or rejects it with what the map threw.</summary>
    public static void Map<TArg, TResult>(Func<TArg, TResult> map, TArg arg, Promise<TResult> next)
    {
        TResult result;
        try
        {
            result = map(arg);
        }
        catch (Exception e)
        {
            next.TryReject(e);
            return;
        }
        next.TryResolve(result);
    }

    /// <summary>Continues with the promise a function returns; the derived promise follows it.</summary>
    public static void Chain<TArg>(Func<TArg, IPromise> then, TArg arg, Promise next)
    {
        IPromise inner;
        try
        {
            inner = then(arg) ?? throw new InvalidOperationException("The continuation returned no promise.");
        }
        catch (Exception e)
        {
            next.TryReject(e);
            return;
        }
        inner.Done(() => next.TryResolve(), e => next.TryReject(e));
    }

    /// <summary>Continues with the promise a function returns; the derived promise follows it.</summary>
    public static void Chain<TArg, TResult>(Func<TArg, IPromise<TResult>> then, TArg arg, Promise<TResult> next)
    {
        IPromise<TResult> inner;
        try
        {
            inner = then(arg) ?? throw new InvalidOperationException("The continuation returned no promise.");
        }
        catch (Exception e)
        {
            next.TryReject(e);
            return;
        }
        inner.Done(r => next.TryResolve(r), e => next.TryReject(e));
    }

    /// <summary>Runs the last action of a chain; what it throws is reported as unhandled.</summary>
    public static void Report<TArg>(Action<TArg> action, TArg arg)
    {
        try
        {
            action(arg);
        }
        catch (Exception e)
        {
            ReportUnhandled(e);
        }
    }

    public static void ReportUnhandled(Exception error) =>
        UnobservedRejections.ReportHere(error, "Unhandled promise rejection at the end of a chain");
}
