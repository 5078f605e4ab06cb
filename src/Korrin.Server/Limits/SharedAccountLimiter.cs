namespace Korrin.Server.Limits;

/// <summary>
/// Limits shared by every server process on one database: each hit is counted in the database, in windows that
/// start at whole multiples of the window length since 1970, so all processes agree on the window without
/// talking to each other. Counts of past windows are deleted once per window by whichever process sees it first.
/// </summary>
internal sealed class SharedAccountLimiter(IHitStore store, ServerSettings settings, TimeProvider time,
    ILogger<SharedAccountLimiter> log) : IAccountLimiter
{
    private long _forgottenBefore;

    public async ValueTask<bool> TryTakeAsync(string address, CancellationToken cancellationToken)
    {
        long window = Math.Max(1, (long)settings.AccountWindow.TotalMilliseconds);
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long windowStart = now - now % window;
        long count = await store.CountHitAsync("accounts:" + address, windowStart);
        if (Interlocked.Exchange(ref _forgottenBefore, windowStart) != windowStart)
        {
            try
            {
                await store.ForgetHitsBeforeAsync(windowStart);
            }
            catch (System.Data.Common.DbException e)
            {
                // Old counts only take room: try again in the next window.
                log.LogWarning(e, "Could not delete the account limit counts of past windows.");
            }
        }
        return count <= settings.AccountPermits;
    }
}
