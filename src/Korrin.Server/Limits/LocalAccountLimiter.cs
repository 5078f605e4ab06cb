/*
 * Counts account calls per address in process memory, so the counts start afresh with each process
 * and are not seen by others.
 */
using System.Threading.RateLimiting;

namespace Korrin.Server.Limits;

/// <summary>The limits of one process (SQLite serves from one): a fixed-window limiter per address, in memory.</summary>
internal sealed class LocalAccountLimiter(ServerSettings settings) : IAccountLimiter, IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = settings.AccountPermits,
            Window = settings.AccountWindow,
            QueueLimit = 0,
        }));

    /// <summary>
    /// Never waits, since nothing is queued. Disposing the lease gives no permit back: with 5
    /// permits, the sixth call in a window gets false.
    /// </summary>
    public ValueTask<bool> TryTakeAsync(string address, CancellationToken cancellationToken)
    {
        using RateLimitLease lease = _limiter.AttemptAcquire(address);
        return ValueTask.FromResult(lease.IsAcquired);
    }

    public void Dispose() => _limiter.Dispose();
}
