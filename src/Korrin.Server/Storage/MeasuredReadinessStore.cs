/*
 * Forwards each call to the inner store and hands the task it returns to the timer under an
 * operation name.
 */
namespace Korrin.Server.Storage;

/// <summary>The readiness store with each call timed (operations "migrate" and "readiness").</summary>
internal sealed class MeasuredReadinessStore(IReadinessStore inner, StoreTimer timer) : IReadinessStore
{
    /// <summary>
    /// Arguments evaluate left to right, so Now is read before the inner call starts and its
    /// synchronous part counts too.
    /// </summary>
    public Task MigrateAsync(CancellationToken cancellationToken) =>
        timer.Measure("migrate", StoreTimer.Now, inner.MigrateAsync(cancellationToken));

    public Task<StoreReadiness> ReadinessAsync(TimeSpan probeTimeout, CancellationToken cancellationToken) =>
        timer.Measure("readiness", StoreTimer.Now, inner.ReadinessAsync(probeTimeout, cancellationToken));
}
