using Carena.Engine.Scene;

namespace Korrin.Promises;

/// <summary>Rejections of one world's promises that had no handler when they happened, kept until the next sweep looks at them again.</summary>
/// <remarks>
/// Each world keeps its own (made on first use; for a world with the kit, at installation), so a sweep reports only its world's rejections into its world's log. Two
/// lists swapped under the lock, so a sweep allocates nothing once the lists have grown.
/// </remarks>
internal sealed class UnobservedRejections(World world)
{
    private readonly object _lock = new();
    private List<IRejectionSource> _pending = [];
    private List<IRejectionSource> _sweeping = [];
    private volatile bool _any;

    /// <summary>Raised for every rejection of this world that no continuation handled.</summary>
    public event Action<Exception>? Unhandled;

    /// <summary>The rejections of a world, made on first use.</summary>
    public static UnobservedRejections Of(World world) => world.Services.GetOrAdd(static w => new UnobservedRejections(w));

    /// <summary>Records a rejection with no handler yet, for the current world's next sweep (reported at once without a world).</summary>
    public static void Record(IRejectionSource source)
    {
        if (World.CurrentOrNull is { } world)
            Of(world).Add(source);
        else
            ReportHere(source.Error, "A promise was rejected outside any running game and nothing handled it");
    }

    /// <summary>Sends an unhandled error to the current world's listeners and log (the console without a world).</summary>
    public static void ReportHere(Exception error, string context)
    {
        if (World.CurrentOrNull is { } world)
            Of(world).Report(error, context);
        else
            Console.Error.WriteLine($"{context}: {error}");
    }

    public void Add(IRejectionSource source)
    {
        lock (_lock)
        {
            _pending.Add(source);
            _any = true;
        }
    }

    /// <summary>Reports every recorded rejection that still has no handler; returns how many were reported.</summary>
    public int Sweep()
    {
        if (!_any)
            return 0;
        List<IRejectionSource> batch;
        lock (_lock)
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

    /// <summary>Sends an unhandled error to the listeners and to the world's log.</summary>
    public void Report(Exception error, string context)
    {
        try
        {
            Unhandled?.Invoke(error);
        }
        catch (Exception e)
        {
            world.Log.Exception(e, "A listener of unhandled promise rejections failed");
        }
        if (error is Korrin.API.NET.KorrinError { IsTryLater: true })
        {
            // The server away or busy is no fault of the program: one line, without a stack trace.
            world.Log.Warning($"{context}: {error.Message}");
            return;
        }
        world.Log.Exception(error, context);
    }
}
