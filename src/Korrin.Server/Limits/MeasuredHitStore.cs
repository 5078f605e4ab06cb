using Korrin.Server.Storage;

namespace Korrin.Server.Limits;

/// <summary>The limits' store with each call timed under its operation name.</summary>
internal sealed class MeasuredHitStore(IHitStore inner, StoreTimer timer) : IHitStore
{
    public Task<bool> TryHitAsync(string key, long nowMs, long sinceMs, int permits) =>
        timer.Measure("count_hit", StoreTimer.Now, inner.TryHitAsync(key, nowMs, sinceMs, permits));

    public Task ForgetHitsBeforeAsync(long beforeMs) =>
        timer.Measure("forget_hits", StoreTimer.Now, inner.ForgetHitsBeforeAsync(beforeMs));
}
