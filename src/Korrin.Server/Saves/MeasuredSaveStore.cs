/*
 * Wraps another save store and passes each call on unchanged, handing the running task to the
 * shared timer under a fixed operation name.
 */
using Korrin.Server.Storage;

namespace Korrin.Server.Saves;

/// <summary>The saves' store with each call timed under its operation name.</summary>
internal sealed class MeasuredSaveStore(ISaveStore inner, StoreTimer timer) : ISaveStore
{
    public Task<string?> LoadSaveAsync(long userId, string app) =>
        timer.Measure("load_save", StoreTimer.Now, inner.LoadSaveAsync(userId, app));

    /// <summary>
    /// Shares its name with the plain load, so both count as one operation, though a pull may also
    /// write the installation's base.
    /// </summary>
    public Task<string?> PullSaveAsync(long userId, string app, string device, long nowMs) =>
        timer.Measure("load_save", StoreTimer.Now, inner.PullSaveAsync(userId, app, device, nowMs));

    public Task MergeSaveAsync(long userId, string app, string device, string pushed, Func<string, string, string> merge,
        long nowMs) =>
        timer.Measure("store_save", StoreTimer.Now, inner.MergeSaveAsync(userId, app, device, pushed, merge, nowMs));
}
