using Korrin.Server.Storage;

namespace Korrin.Server.Saves;

/// <summary>The saves' store with each call timed under its operation name.</summary>
internal sealed class MeasuredSaveStore(ISaveStore inner, StoreTimer timer) : ISaveStore
{
    public Task<string?> LoadSaveAsync(long userId, string app) =>
        timer.Measure("load_save", StoreTimer.Now, inner.LoadSaveAsync(userId, app));

    public Task StoreSaveAsync(long userId, string app, string json, long nowMs) =>
        timer.Measure("store_save", StoreTimer.Now, inner.StoreSaveAsync(userId, app, json, nowMs));
}
