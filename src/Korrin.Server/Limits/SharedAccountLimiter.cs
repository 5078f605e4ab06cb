namespace Korrin.Server.Limits;

/// <summary>
/// Limits shared by every server process on one database: each admitted hit is kept in the database with its
/// time, and a hit is admitted while fewer than the permits were admitted within the window before it. The window
/// slides with the clock, so no span of the window's length admits more than the permits, across window edges
/// too. Hits past the window are deleted once per window by whichever process sees it first.
/// </summary>
internal sealed class SharedAccountLimiter(IHitStore store, ServerSettings settings, TimeProvider time,
    ILogger<SharedAccountLimiter> log) : IAccountLimiter
{
    private long _forgottenAt;

    public async ValueTask<bool> TryTakeAsync(string address, CancellationToken cancellationToken)
    {
        long window = Math.Max(1, (long)settings.AccountWindow.TotalMilliseconds);
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        bool admitted = await store.TryHitAsync("accounts:" + address, now, now - window, settings.AccountPermits);
        long last = Volatile.Read(ref _forgottenAt);
        if (now - last >= window && Interlocked.CompareExchange(ref _forgottenAt, now, last) == last)
        {
            try
            {
                await store.ForgetHitsBeforeAsync(now - window);
            }
            catch (System.Data.Common.DbException e)
            {
                // Old hits only take room: try again in the next window.
                log.LogWarning(e, "Could not delete the account limit's hits of past windows.");
            }
        }
        return admitted;
    }
}
