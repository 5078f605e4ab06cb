namespace Korrin.Server.Limits;

/// <summary>Hit counts of the account limits, shared by every process on the database. One implementation per database.</summary>
internal interface IHitStore
{
    /// <summary>
    /// Counts one more hit of <paramref name="key"/> in the fixed window that starts at <paramref name="windowStartMs"/>
    /// and returns the window's count so far, shared by every process on the database.
    /// </summary>
    Task<long> CountHitAsync(string key, long windowStartMs);

    /// <summary>Forgets the hit counts of windows that started before <paramref name="windowStartMs"/>.</summary>
    Task ForgetHitsBeforeAsync(long windowStartMs);
}
