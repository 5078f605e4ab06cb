using Korrin.Server.Storage;

namespace Korrin.Server.Saves;

/// <summary>The player saves over either database (the SQL is the same on both).</summary>
internal sealed class SqlSaveStore(SqlDatabase database) : ISaveStore
{
    public async Task<string?> LoadSaveAsync(long userId, string app) =>
        await database.ScalarAsync("SELECT data FROM saves WHERE user_id = @u AND app = @a", ("u", userId), ("a", app))
            as string;

    public Task StoreSaveAsync(long userId, string app, string json, long nowMs) => database.ExecuteAsync(
        "INSERT INTO saves (user_id, app, data, updated_ms) VALUES (@u, @a, @d, @now) " +
        "ON CONFLICT (user_id, app) DO UPDATE SET data = excluded.data, updated_ms = excluded.updated_ms",
        ("u", userId), ("a", app), ("d", json), ("now", nowMs));
}
