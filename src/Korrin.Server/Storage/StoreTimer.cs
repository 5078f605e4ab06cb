using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Korrin.Server.Storage;

/// <summary>
/// Times store calls into the "korrin.store.duration" histogram, tagged with the operation; every feature's
/// measuring store records through one. With no listener on the instrument the calls pass straight through.
/// </summary>
/// <remarks>
/// While the database is in an outage every call is watched, and the first that succeeds ends it (readiness
/// probes excepted: they succeed with "unreachable").
/// </remarks>
internal sealed class StoreTimer(ServerMetrics metrics, DatabaseOutage? outage = null)
{
    private const string ProbeOperation = "readiness";

    private readonly Histogram<double> _duration = metrics.StoreDuration;

    /// <summary>The time stamp a call starts at; taken before the call is made.</summary>
    public static long Now => Stopwatch.GetTimestamp();

    public Task Measure(string operation, long started, Task call) =>
        _duration.Enabled || Watched(operation) ? Awaited(operation, started, call) : call;

    public Task<T> Measure<T>(string operation, long started, Task<T> call) =>
        _duration.Enabled || Watched(operation) ? Awaited(operation, started, call) : call;

    private bool Watched(string operation) => outage is { Active: true } && operation != ProbeOperation;

    private async Task Awaited(string operation, long started, Task call)
    {
        try
        {
            await call;
            if (Watched(operation))
            {
                outage!.Succeeded();
            }
        }
        finally
        {
            Record(operation, started);
        }
    }

    private async Task<T> Awaited<T>(string operation, long started, Task<T> call)
    {
        try
        {
            T result = await call;
            if (Watched(operation))
            {
                outage!.Succeeded();
            }
            return result;
        }
        finally
        {
            Record(operation, started);
        }
    }

    private void Record(string operation, long started)
    {
        if (_duration.Enabled)
        {
            RecordDuration(operation, started);
        }
    }

    private void RecordDuration(string operation, long started) => _duration.Record(
        Stopwatch.GetElapsedTime(started).TotalSeconds, new KeyValuePair<string, object?>("operation", operation));
}
