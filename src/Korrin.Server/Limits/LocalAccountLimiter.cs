namespace Korrin.Server.Limits;

/// <summary>
/// The limits of one process (SQLite serves from one), in memory: per address the times of the hits admitted
/// within the window. A hit is admitted while fewer than the permits were admitted in the window before it, so
/// no span of the window's length admits more than the permits (a fixed window would admit twice as many across
/// its edge). Addresses idle for a whole window are dropped.
/// </summary>
internal sealed class LocalAccountLimiter(ServerSettings settings, TimeProvider time) : IAccountLimiter
{
    private readonly Dictionary<string, Queue<long>> _hits = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private long _sweptAt;

    public ValueTask<bool> TryTakeAsync(string address, CancellationToken cancellationToken)
    {
        long window = Math.Max(1, (long)settings.AccountWindow.TotalMilliseconds);
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_lock)
        {
            if (now - _sweptAt >= window)
            {
                _sweptAt = now;
                foreach (string idle in _hits.Where(p => p.Value.Count == 0 || p.Value.Last() <= now - window)
                             .Select(p => p.Key).ToList())
                {
                    _hits.Remove(idle);
                }
            }
            if (!_hits.TryGetValue(address, out Queue<long>? admitted))
            {
                admitted = new Queue<long>();
                _hits[address] = admitted;
            }
            while (admitted.Count > 0 && admitted.Peek() <= now - window)
            {
                admitted.Dequeue();
            }
            if (admitted.Count >= settings.AccountPermits)
            {
                return ValueTask.FromResult(false);
            }
            admitted.Enqueue(now);
            return ValueTask.FromResult(true);
        }
    }
}
