/*
 * Stores each ingested batch of analytics events and, in the same transaction, updates the
 * per-install, per-day and per-session tables that the figures are read from. StoreAsync first
 * claims the batch id, then writes the events, the install, its active days, the return flags and
 * the session, and commits last, so a batch counts whole or not at all. The return flags are read
 * back from the install and day rows, so those must be written before them. PruneAsync deletes old
 * rows by day and leaves the install rows in place.
 */
using System.Data.Common;
using Korrin.Server.Storage;

namespace Korrin.Server.Analytics;

/// <summary>The events in one SQLite table, a batch one transaction under the database's write lock.</summary>
internal sealed class SqliteAnalyticsStore(SqlDatabase database) : IAnalyticsStore
{
    private const string InsertEvent =
        "INSERT INTO analytics_events (app, day, time_ms, install_id, session_id, name, params, app_version, ab_group, " +
        "clamped, batch_id) VALUES (@app, @day, @time, @install, @session, @name, @params, @version, @grp, @clamped, @batch)";

    /// <summary>
    /// The first day only ever moves earlier, so batches may arrive in any order. A batch with an
    /// empty group keeps the group already stored.
    /// </summary>
    private const string UpsertInstall =
        "INSERT INTO analytics_installs (app, install_id, first_day, ab_group) VALUES (@app, @install, @day, @grp) " +
        "ON CONFLICT (app, install_id) DO UPDATE SET first_day = MIN(analytics_installs.first_day, excluded.first_day), " +
        "ab_group = CASE WHEN excluded.ab_group = '' THEN analytics_installs.ab_group ELSE excluded.ab_group END";

    /// <summary>
    /// Runs are added to the stored count, so applying a batch twice would double them; the batch
    /// claim prevents that. A row with zero runs still marks the install active that day.
    /// </summary>
    private const string UpsertDay =
        "INSERT INTO analytics_player_days (app, day, install_id, runs) VALUES (@app, @day, @install, @runs) " +
        "ON CONFLICT (app, day, install_id) DO UPDATE SET runs = analytics_player_days.runs + excluded.runs";

    /// <summary>
    /// On conflict the session widens to cover both time ranges, and its day follows the earlier
    /// start: a stored start of 86400500 (day 1) and a late batch starting at 86399000 give day 0.
    /// The MIN is repeated because SET expressions see the old row. The divisor must match
    /// IngestBatch.DayMs, which sets the day of a new row.
    /// </summary>
    private const string UpsertSession =
        "INSERT INTO analytics_sessions (app, install_id, session_id, ab_group, day, first_ms, last_ms) " +
        "VALUES (@app, @install, @session, @grp, @day, @first, @last) " +
        "ON CONFLICT (app, install_id, session_id) DO UPDATE SET " +
        "first_ms = MIN(analytics_sessions.first_ms, excluded.first_ms), " +
        "last_ms = MAX(analytics_sessions.last_ms, excluded.last_ms), " +
        "day = MIN(analytics_sessions.first_ms, excluded.first_ms) / 86400000, " +
        "ab_group = CASE WHEN excluded.ab_group = '' THEN analytics_sessions.ab_group ELSE excluded.ab_group END";

    /// <summary>Whether an installation was active 1 and 7 days after its first day, from its stored days.</summary>
    /// <remarks>Worked out again after every batch: a late batch may move the first day earlier.</remarks>
    public const string UpdateReturns =
        "UPDATE analytics_installs SET " +
        "back_d1 = CASE WHEN EXISTS (SELECT 1 FROM analytics_player_days p WHERE p.app = analytics_installs.app " +
        "AND p.day = analytics_installs.first_day + 1 AND p.install_id = analytics_installs.install_id) THEN 1 ELSE 0 END, " +
        "back_d7 = CASE WHEN EXISTS (SELECT 1 FROM analytics_player_days p WHERE p.app = analytics_installs.app " +
        "AND p.day = analytics_installs.first_day + 7 AND p.install_id = analytics_installs.install_id) THEN 1 ELSE 0 END " +
        "WHERE app = @app AND install_id = @install";

    /// <summary>
    /// Returns true once the batch is committed, false when its id was already claimed for this
    /// app.
    /// </summary>
    public async Task<bool> StoreAsync(string app, IngestBatch batch, long today, CancellationToken cancellationToken)
    {
        using IDisposable? writeLock = await database.EnterWriteAsync();
        await using DbConnection connection = await database.OpenForWriteAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync(cancellationToken);
        // A known batch id hits the conflict and affects 0 rows. The claim is dated with the
        // caller's today, not an event's day, and pruning goes by that date.
        int claimed = await RunAsync(connection, transaction,
            "INSERT INTO analytics_batches (app, batch_id, day) VALUES (@app, @batch, @day) ON CONFLICT DO NOTHING",
            ("app", app), ("batch", batch.BatchId), ("day", today));
        if (claimed == 0)
        {
            // Leaving here disposes the transaction uncommitted, so a repeated batch changes
            // nothing.
            return false;
        }
        // One command serves all events: values shared by the batch are bound once, and the
        // placeholders are overwritten in the loop.
        await using (DbCommand insert = SqlDatabase.Command(connection, InsertEvent, ("app", app), ("day", 0L),
            ("time", 0L), ("install", batch.InstallId), ("session", batch.SessionId), ("name", ""), ("params", ""),
            ("version", batch.AppVersion), ("grp", batch.Group), ("clamped", 0L), ("batch", batch.BatchId)))
        {
            insert.Transaction = transaction;
            foreach (IngestEvent e in batch.Events)
            {
                insert.Parameters["day"].Value = e.Day;
                insert.Parameters["time"].Value = e.TimeMs;
                insert.Parameters["name"].Value = e.Name;
                insert.Parameters["params"].Value = e.Parameters;
                insert.Parameters["clamped"].Value = e.Clamped ? 1L : 0L;
                await insert.ExecuteNonQueryAsync(cancellationToken);
            }
        }
        IReadOnlyList<(long Day, long Runs)> days = batch.Days();
        // Takes the first entry as the batch's earliest day, so the list must be non-empty and in
        // ascending order.
        await RunAsync(connection, transaction, UpsertInstall,
            ("app", app), ("install", batch.InstallId), ("day", days[0].Day), ("grp", batch.Group));
        foreach ((long day, long runs) in days)
        {
            await RunAsync(connection, transaction, UpsertDay,
                ("app", app), ("day", day), ("install", batch.InstallId), ("runs", runs));
        }
        await RunAsync(connection, transaction, UpdateReturns, ("app", app), ("install", batch.InstallId));
        long first = batch.FirstMs;
        await RunAsync(connection, transaction, UpsertSession, ("app", app), ("install", batch.InstallId),
            ("session", batch.SessionId), ("grp", batch.Group), ("day", first / IngestBatch.DayMs), ("first", first),
            ("last", batch.LastMs));
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    /// <summary>
    /// Rows of firstKeptDay itself stay. Once a batch id is pruned, the same batch sent again would
    /// be stored as new.
    /// </summary>
    public async Task PruneAsync(long firstKeptDay, CancellationToken cancellationToken)
    {
        foreach (string table in new[] { "analytics_events", "analytics_player_days", "analytics_sessions", "analytics_batches" })
        {
            // A table name cannot be a SQL parameter, so it comes from the fixed list above.
            await database.ExecuteAsync($"DELETE FROM {table} WHERE day < @day", ("day", firstKeptDay));
        }
    }

    private static async Task<int> RunAsync(DbConnection connection, DbTransaction transaction, string sql,
        params (string, object?)[] args)
    {
        await using DbCommand command = SqlDatabase.Command(connection, sql, args);
        // Ties the statement to the batch's transaction, so it commits or rolls back with the
        // rest.
        command.Transaction = transaction;
        return await command.ExecuteNonQueryAsync();
    }
}
