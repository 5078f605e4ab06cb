using Korrin.Server.Storage;

namespace Korrin.Server.Limits;

/// <summary>The limits' store with each call timed under its operation name.</summary>
internal sealed class MeasuredHitStore(IHitStore inner, StoreTimer timer) : IHitStore
{
    public Task<long> CountHitAsync(string key, long windowStartMs) =>
        timer.Measure("count_hit", StoreTimer.Now, inner.CountHitAsync(key, windowStartMs));

    public Task ForgetHitsBeforeAsync(long windowStartMs) =>
        timer.Measure("forget_hits", StoreTimer.Now, inner.ForgetHitsBeforeAsync(windowStartMs));
}
