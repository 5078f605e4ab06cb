namespace Korrin.Server.Limits;

/// <summary>
/// The admitted hits of the account limits, shared by every process on the database, each kept with its time
/// (to the millisecond) so that a limit counts over a window that slides with the clock. One implementation per
/// database.
/// </summary>
internal interface IHitStore
{
    /// <summary>
    /// Admits one more hit of <paramref name="key"/> at <paramref name="nowMs"/> when fewer than
    /// <paramref name="permits"/> were admitted after <paramref name="sinceMs"/>, as one step against every
    /// other process; a refused hit is not kept.
    /// </summary>
    Task<bool> TryHitAsync(string key, long nowMs, long sinceMs, int permits);

    /// <summary>Forgets the hits at or before <paramref name="beforeMs"/>.</summary>
    Task ForgetHitsBeforeAsync(long beforeMs);
}
