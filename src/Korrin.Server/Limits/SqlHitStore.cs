using System.Data.Common;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Limits;

/// <summary>The account limits' hit counts over either database (the SQL is the same on both).</summary>
internal sealed class SqlHitStore(SqlDatabase database) : IHitStore
{
    public async Task<long> CountHitAsync(string key, long windowStartMs)
    {
        using IDisposable? writeLock = await database.EnterWriteAsync();
        await using DbConnection connection = await database.OpenForWriteAsync();
        await using DbCommand command = Command(connection,
            "INSERT INTO rate_hits (hit_key, window_start, n) VALUES (@k, @w, 1) ON CONFLICT (hit_key, window_start) " +
            "DO UPDATE SET n = rate_hits.n + 1 RETURNING n", ("k", key), ("w", windowStartMs));
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public Task ForgetHitsBeforeAsync(long windowStartMs) =>
        database.ExecuteAsync("DELETE FROM rate_hits WHERE window_start < @w", ("w", windowStartMs));
}
