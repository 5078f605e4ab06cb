using System.Data.Common;
using System.Globalization;

namespace Korrin.Server.Storage;

/// <summary>
/// Follows an outage of the database: calls that fail because it cannot be reached answer HTTP 503 (see
/// ApiPipeline), each kind of failure is logged in one line at most every <see cref="LogEvery"/>, and the first
/// store call that succeeds again logs one line saying the outage is over. Nothing here retries: the next call
/// simply tries the database again.
/// </summary>
internal sealed class DatabaseOutage(SqlDatabase database, TimeProvider time, ILogger<DatabaseOutage> log)
{
    /// <summary>How often one kind of failure is logged while the outage lasts.</summary>
    public static readonly TimeSpan LogEvery = TimeSpan.FromSeconds(5);

    /// <summary>What the 503 answers' Retry-After tells the client, in seconds.</summary>
    public const int RetryAfterSeconds = 5;

    /// <summary>The most kinds of failure remembered at once.</summary>
    private const int MaxKinds = 64;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, (long LoggedMs, long Since)> _kinds = new(StringComparer.Ordinal);
    private volatile bool _active;
    private long _startedMs;
    private long _failures;

    /// <summary>True from the first failure to reach the database until a store call succeeds again.</summary>
    public bool Active => _active;

    /// <summary>Whether the exception says the database cannot be reached (rather than a fault of the call).</summary>
    public bool IsUnavailable(Exception exception) => database.IsUnavailable(exception);

    /// <summary>Counts a call that failed on the unreachable database, logging its kind at most every few seconds.</summary>
    public void Failed(Exception exception, string where)
    {
        string kind = exception.GetType().Name + (exception is DbException { SqlState: { Length: > 0 } state } ? " " + state : "");
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long since;
        lock (_lock)
        {
            if (!_active)
            {
                _active = true;
                _startedMs = now;
                _failures = 0;
                _kinds.Clear();
            }
            _failures++;
            if (_kinds.TryGetValue(kind, out (long LoggedMs, long Since) seen) && now - seen.LoggedMs < LogEvery.TotalMilliseconds)
            {
                _kinds[kind] = (seen.LoggedMs, seen.Since + 1);
                return;
            }
            since = seen.Since;
            if (_kinds.Count >= MaxKinds)
            {
                _kinds.Clear();
            }
            _kinds[kind] = (now, 0);
        }
        // One line, no stack trace: the same failure repeats on every call while the database is away.
        log.LogWarning("The database cannot be reached ({Kind} on {Where}: {Message}); calls answer HTTP 503 until " +
            "it is back ({Since} more of this kind since the last line).", kind, where, exception.Message, since);
    }

    /// <summary>
    /// Logs what a readiness probe found wrong (addresses and driver messages stay out of its answer), each
    /// distinct finding at most every <see cref="LogEvery"/>: probes come every few seconds while it lasts.
    /// </summary>
    public void ProbeFailed(string detail)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        string kind = "probe: " + detail;
        lock (_lock)
        {
            if (_kinds.TryGetValue(kind, out (long LoggedMs, long Since) seen) && now - seen.LoggedMs < LogEvery.TotalMilliseconds)
            {
                return;
            }
            if (_kinds.Count >= MaxKinds)
            {
                // Findings that keep changing their words: start over rather than grow.
                _kinds.Clear();
            }
            _kinds[kind] = (now, 0);
        }
        log.LogWarning("Readiness: {Detail}", detail);
    }

    /// <summary>A store call succeeded: ends an outage, with one line saying how long it lasted.</summary>
    public void Succeeded()
    {
        if (!_active)
        {
            return;
        }
        long failures;
        double seconds;
        lock (_lock)
        {
            if (!_active)
            {
                return;
            }
            _active = false;
            failures = _failures;
            seconds = (time.GetUtcNow().ToUnixTimeMilliseconds() - _startedMs) / 1000.0;
        }
        log.LogInformation("The database answers again after {Seconds} s; {Failures} calls were answered HTTP 503 meanwhile.",
            seconds.ToString("F1", CultureInfo.InvariantCulture), failures);
    }
}
