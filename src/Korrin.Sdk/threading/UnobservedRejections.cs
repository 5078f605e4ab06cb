using Carena.Engine.Scene;

namespace Korrin.Promises;

/// <summary>Rejections that had no handler when they happened, kept until the next sweep looks at them again.</summary>
/// <remarks>Two lists swapped under the lock, so a sweep allocates nothing once the lists have grown.</remarks>
internal static class UnobservedRejections
{
    private static readonly object Lock = new();
    private static List<IRejectionSource> _pending = [];
    private static List<IRejectionSource> _sweeping = [];
    private static volatile bool _any;

    public static event Action<Exception>? Unhandled;

    public static void Add(IRejectionSource source)
    {
        lock (Lock)
        {
            _pending.Add(source);
            _any = true;
        }
    }

    /// <summary>Reports every recorded rejection that still has no handler; returns how many were reported.</summary>
    public static int Sweep()
    {
        if (!_any)
            return 0;
        List<IRejectionSource> batch;
        lock (Lock)
        {
            batch = _pending;
            _pending = _sweeping;
            _sweeping = batch;
            _any = false;
        }
        int reported = 0;
        for (int i = 0; i < batch.Count; i++)
        {
            if (batch[i].IsObserved)
                continue;
            reported++;
            Report(batch[i].Error, "A promise was rejected and nothing handled it");
        }
        batch.Clear();
        return reported;
    }

    /// <summary>Forgets what was recorded (a new game in the same process starts clean).</summary>
    public static void Reset()
    {
        lock (Lock)
        {
            _pending.Clear();
            _any = false;
        }
    }

    /// <summary>Sends an unhandled error to the listeners and to the running world's log (the console without one).</summary>
    public static void Report(Exception error, string context)
    {
        try
        {
            Unhandled?.Invoke(error);
        }
        catch (Exception e)
        {
            Log(e, "A listener of unhandled promise rejections failed");
        }
        Log(error, context);
    }

    private static void Log(Exception error, string context)
    {
        var world = World.CurrentOrNull;
        if (world is not null)
            world.Log.Exception(error, context);
        else
            Console.Error.WriteLine($"{context}: {error}");
    }
}
