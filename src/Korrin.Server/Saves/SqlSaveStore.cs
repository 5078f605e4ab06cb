using System.Data.Common;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Saves;

/// <summary>The player saves over either database (the SQL is the same on both, the row lock aside).</summary>
internal sealed class SqlSaveStore(SqlDatabase database) : ISaveStore
{
    private const string ShareUpsert =
        "INSERT INTO save_shares (user_id, app, device, data, updated_ms) VALUES (@u, @a, @d, @data, @now) " +
        "ON CONFLICT (user_id, app, device) DO UPDATE SET data = excluded.data, updated_ms = excluded.updated_ms";

    public async Task<string?> LoadSaveAsync(long userId, string app) =>
        await database.ScalarAsync("SELECT data FROM saves WHERE user_id = @u AND app = @a", ("u", userId), ("a", app))
            as string;

    public async Task<string?> PullSaveAsync(long userId, string app, string device, long nowMs)
    {
        string? save = await LoadSaveAsync(userId, app);
        if (save is not null)
        {
            // What this installation now holds (a pull raises its totals to these): its next push adds to them.
            await database.ExecuteAsync(ShareUpsert, ("u", userId), ("a", app), ("d", device), ("data", save), ("now", nowMs));
        }
        return save;
    }

    public async Task MergeSaveAsync(long userId, string app, string device, string pushed,
        Func<string, string, string> merge, long nowMs)
    {
        using IDisposable? writeLock = await database.EnterWriteAsync();
        await using DbConnection connection = await database.OpenForWriteAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        // The account's row exists from here on, and is locked until the commit: concurrent pushes of one
        // account take turns, each merging into what the one before it left.
        await RunAsync(connection, transaction, "INSERT INTO saves (user_id, app, data, updated_ms) VALUES (@u, @a, '{}', @now) " +
            "ON CONFLICT (user_id, app) DO NOTHING", ("u", userId), ("a", app), ("now", nowMs));
        string account = (string)(await ScalarAsync(connection, transaction,
            "SELECT data FROM saves WHERE user_id = @u AND app = @a" + database.RowLock, ("u", userId), ("a", app)))!;
        string? share = await ScalarAsync(connection, transaction,
            "SELECT data FROM save_shares WHERE user_id = @u AND app = @a AND device = @d", ("u", userId), ("a", app),
            ("d", device)) as string;
        if (share is null)
        {
            // An installation's first push without a pull: what it holds is its own, unless the account has no
            // installation on record at all (a save kept before installations were), whose save is this one's.
            bool known = await ScalarAsync(connection, transaction,
                "SELECT COUNT(*) FROM save_shares WHERE user_id = @u AND app = @a", ("u", userId), ("a", app)) is { } n
                && Convert.ToInt64(n, System.Globalization.CultureInfo.InvariantCulture) > 0;
            share = known ? "{}" : account;
        }
        await RunAsync(connection, transaction, "UPDATE saves SET data = @data, updated_ms = @now WHERE user_id = @u AND app = @a",
            ("data", merge(account, share)), ("now", nowMs), ("u", userId), ("a", app));
        await RunAsync(connection, transaction, ShareUpsert, ("u", userId), ("a", app), ("d", device), ("data", pushed), ("now", nowMs));
        await transaction.CommitAsync();
    }

    private static async Task RunAsync(DbConnection connection, DbTransaction transaction, string sql,
        params (string, object?)[] args)
    {
        await using DbCommand command = Command(connection, sql, args);
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction transaction, string sql,
        params (string, object?)[] args)
    {
        await using DbCommand command = Command(connection, sql, args);
        command.Transaction = transaction;
        object? value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }
}
