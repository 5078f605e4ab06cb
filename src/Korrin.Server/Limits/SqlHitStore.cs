using System.Data.Common;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Limits;

/// <summary>
/// The account limits' hits over either database: one row per key and millisecond (column window_start) with
/// the hits admitted then. A key's check and its new hit are one step: SQLite's writers take turns in the
/// process, and on PostgreSQL a transaction lock on the key makes the other processes wait for it.
/// </summary>
internal sealed class SqlHitStore(SqlDatabase database) : IHitStore
{
    public async Task<bool> TryHitAsync(string key, long nowMs, long sinceMs, int permits)
    {
        using IDisposable? writeLock = await database.EnterWriteAsync();
        await using DbConnection connection = await database.OpenForWriteAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        await database.LockKeyAsync(connection, transaction, "rate_hits:" + key);
        long admitted;
        await using (DbCommand count = Command(connection,
            "SELECT COALESCE(SUM(n), 0) FROM rate_hits WHERE hit_key = @k AND window_start > @since",
            ("k", key), ("since", sinceMs)))
        {
            count.Transaction = transaction;
            admitted = Convert.ToInt64(await count.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        }
        if (admitted >= permits)
        {
            await transaction.CommitAsync();
            return false;
        }
        await using (DbCommand hit = Command(connection,
            "INSERT INTO rate_hits (hit_key, window_start, n) VALUES (@k, @now, 1) ON CONFLICT (hit_key, window_start) " +
            "DO UPDATE SET n = rate_hits.n + 1", ("k", key), ("now", nowMs)))
        {
            hit.Transaction = transaction;
            await hit.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
        return true;
    }

    public Task ForgetHitsBeforeAsync(long beforeMs) =>
        database.ExecuteAsync("DELETE FROM rate_hits WHERE window_start <= @w", ("w", beforeMs));
}
