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

    public static void ReportUnhandled(Exception error) =>
        UnobservedRejections.Report(error, "Unhandled promise rejection at the end of a chain");
}
