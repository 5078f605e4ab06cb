/*
 * Writes batches to PostgreSQL and removes old days. StoreAsync makes sure each day of the batch
 * has a partition, then sends the Store statement and a follow-up update together. The set of
 * known partitions is shared by concurrent calls and is only a hint: PruneAsync empties it after
 * dropping partitions, and StoreAsync empties it and retries once when an insert finds no
 * partition. Pruning drops the event partitions first and then deletes old rows from the smaller
 * tables.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;
using Korrin.Server.Storage;
using Npgsql;

namespace Korrin.Server.Analytics;

/// <summary>
/// The events in a PostgreSQL table partitioned by day: a batch is one statement (its id claimed, its events and
/// the figures' tables written together), so it is stored whole or not at all, and stored once.
/// </summary>
/// <remarks>
/// A day's partition is made the first time a batch holds an event of that day (every process remembers the days
/// it has seen); retention drops whole partitions. A process that finds a partition gone (dropped by another's
/// retention) makes it again and retries the batch.
/// </remarks>
internal sealed partial class PostgresAnalyticsStore(SqlDatabase database) : IAnalyticsStore
{
    /// <summary>
    /// The first part, b, yields a row only when the batch id is new, and every other insert asks
    /// for that row, so a duplicate writes nothing and the final count is 0 instead of 1. The parts
    /// cannot see each other's table changes, only what RETURNING hands over. An existing
    /// installation or session keeps its earliest time, and its group unless a new one is given.
    /// The divisor 86400000 must equal IngestBatch.DayMs, or events would fall on days other than
    /// those whose partitions were made.
    /// </summary>
    private const string Store =
        "WITH b AS (INSERT INTO analytics_batches (app, batch_id, day) VALUES (@app, @batch, @today) " +
        "ON CONFLICT DO NOTHING RETURNING 1), " +
        "e AS (INSERT INTO analytics_events (app, day, time_ms, install_id, session_id, name, params, app_version, " +
        "ab_group, clamped, batch_id) SELECT @app, u.t / 86400000, u.t, @install, @session, u.n, u.p::JSONB, @version, " +
        "@grp, u.c, @batch FROM unnest(@times::BIGINT[], @names::TEXT[], @params::TEXT[], @clamped::BOOLEAN[]) AS u(t, n, p, c) " +
        "WHERE EXISTS (SELECT 1 FROM b)), " +
        "i AS (INSERT INTO analytics_installs (app, install_id, first_day, ab_group) " +
        "SELECT @app, @install, @first_day, @grp WHERE EXISTS (SELECT 1 FROM b) " +
        "ON CONFLICT (app, install_id) DO UPDATE SET first_day = LEAST(analytics_installs.first_day, excluded.first_day), " +
        "ab_group = CASE WHEN excluded.ab_group = '' THEN analytics_installs.ab_group ELSE excluded.ab_group END), " +
        "d AS (INSERT INTO analytics_player_days (app, day, install_id, runs) " +
        "SELECT @app, u.d, @install, u.r FROM unnest(@days::BIGINT[], @runs::BIGINT[]) AS u(d, r) WHERE EXISTS (SELECT 1 FROM b) " +
        "ON CONFLICT (app, day, install_id) DO UPDATE SET runs = analytics_player_days.runs + excluded.runs), " +
        "s AS (INSERT INTO analytics_sessions (app, install_id, session_id, ab_group, day, first_ms, last_ms) " +
        "SELECT @app, @install, @session, @grp, @first / 86400000, @first, @last WHERE EXISTS (SELECT 1 FROM b) " +
        "ON CONFLICT (app, install_id, session_id) DO UPDATE SET " +
        "first_ms = LEAST(analytics_sessions.first_ms, excluded.first_ms), " +
        "last_ms = GREATEST(analytics_sessions.last_ms, excluded.last_ms), " +
        "day = LEAST(analytics_sessions.first_ms, excluded.first_ms) / 86400000, " +
        "ab_group = CASE WHEN excluded.ab_group = '' THEN analytics_sessions.ab_group ELSE excluded.ab_group END) " +
        "SELECT count(*) FROM b";

    /// <summary>
    /// Days whose partition this process has made or found; only the keys matter. An entry can be
    /// out of date when another process has pruned.
    /// </summary>
    private readonly ConcurrentDictionary<long, bool> _partitions = new();

    /// <summary>
    /// Returns false when the batch id was already stored. The value of today is saved with the
    /// batch id, so the id ages from its arrival, not from its events' times.
    /// </summary>
    public async Task<bool> StoreAsync(string app, IngestBatch batch, long today, CancellationToken cancellationToken)
    {
        // Sorted by day and never empty for a checked batch, so the first entry is the
        // installation's earliest day in it.
        IReadOnlyList<(long Day, long Runs)> days = batch.Days();
        int n = batch.Events.Count;
        // Four arrays in step: unnest in the statement joins them by position, so index i must
        // describe the same event in each.
        long[] times = new long[n];
        string[] names = new string[n];
        string[] parameters = new string[n];
        bool[] clamped = new bool[n];
        for (int i = 0; i < n; i++)
        {
            IngestEvent e = batch.Events[i];
            (times[i], names[i], parameters[i], clamped[i]) = (e.TimeMs, e.Name, e.Parameters, e.Clamped);
        }
        (string, object?)[] args =
        [
            ("app", app), ("batch", batch.BatchId), ("today", today), ("install", batch.InstallId),
            ("session", batch.SessionId), ("version", batch.AppVersion), ("grp", batch.Group), ("times", times),
            ("names", names), ("params", parameters), ("clamped", clamped), ("first_day", days[0].Day),
            ("days", days.Select(d => d.Day).ToArray()), ("runs", days.Select(d => d.Runs).ToArray()),
            ("first", batch.FirstMs), ("last", batch.LastMs),
        ];
        // Each pass returns, throws or, on the first attempt only, goes round again; a second
        // violation reaches the caller. The failed transaction also undid the claim on the batch
        // id, so the retry is not taken for a duplicate.
        for (int attempt = 0; ; attempt++)
        {
            foreach ((long day, _) in days)
            {
                // Must come before the insert, since a partitioned table refuses a row that no
                // partition covers.
                await EnsurePartitionAsync(day);
            }
            try
            {
                // Both statements in one round trip and one transaction; the second sees what the first wrote.
                await using DbConnection connection = await database.OpenForWriteAsync();
                await using DbBatch statements = connection.CreateBatch();
                statements.BatchCommands.Add(BatchCommand(statements, Store, args));
                // Has to stay second: it needs the rows written by Store, and the scalar read
                // below comes from the first result. It also runs for a duplicate batch.
                statements.BatchCommands.Add(BatchCommand(statements, SqliteAnalyticsStore.UpdateReturns,
                    ("app", app), ("install", batch.InstallId)));
                object? stored = await statements.ExecuteScalarAsync(cancellationToken);
                // The scalar is the count of claimed ids, 1 for a new batch and 0 for a repeated
                // one.
                return Convert.ToInt64(stored, CultureInfo.InvariantCulture) > 0;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.CheckViolation && attempt == 0)
            {
                // "No partition of relation found for row": a partition this process knew was dropped since.
                _partitions.Clear();
            }
        }
    }

    private static DbBatchCommand BatchCommand(DbBatch batch, string sql, params (string Name, object? Value)[] args)
    {
        DbBatchCommand command = batch.CreateBatchCommand();
        command.CommandText = sql;
        foreach ((string name, object? value) in args)
        {
            // A null must be passed as DBNull, as the provider does not take a plain null for a
            // database NULL.
            command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
        }
        return command;
    }

    /// <summary>
    /// Makes the day's partition unless this process already knows it. Two callers may both get
    /// past the check, which is harmless because the statement tolerates an existing table.
    /// </summary>
    private async Task EnsurePartitionAsync(long day)
    {
        if (_partitions.ContainsKey(day))
        {
            return;
        }
        // The lower bound is included and the upper one is not, so each partition holds one day:
        // day 31 gives analytics_events_19700201 with values from 31 to 32. Bounds in such a
        // statement cannot be parameters, so the numbers are written in culture-independent form.
        string sql = $"CREATE TABLE IF NOT EXISTS {PartitionName(day)} PARTITION OF analytics_events " +
            $"FOR VALUES FROM ({day.ToString(CultureInfo.InvariantCulture)}) TO ({(day + 1).ToString(CultureInfo.InvariantCulture)})";
        try
        {
            await database.ExecuteAsync(sql);
        }
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DuplicateTable or PostgresErrorCodes.UniqueViolation)
        {
            // Another process made it at the same moment.
        }
        // Set only once the partition exists; after any other failure the next batch tries again.
        _partitions[day] = true;
    }

    /// <summary>The partition of a day: analytics_events_ and the date as yyyymmdd.</summary>
    public static string PartitionName(long day) =>
        "analytics_events_" + DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)day)
            .ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps firstKeptDay itself and everything later. With firstKeptDay 31,
    /// analytics_events_19700131 (day 30) is dropped and analytics_events_19700201 stays. A run
    /// that stops halfway can be repeated, as each step removes only what is still there.
    /// </summary>
    public async Task PruneAsync(long firstKeptDay, CancellationToken cancellationToken)
    {
        var old = new List<string>();
        // Names are collected first and dropped after the reader and its connection are closed, so
        // the listing is finished before tables start to disappear.
        await using (DbConnection connection = await database.OpenAsync())
        await using (DbCommand list = SqlDatabase.Command(connection,
            "SELECT c.relname FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid " +
            "WHERE i.inhparent = 'analytics_events'::REGCLASS"))
        await using (DbDataReader reader = await list.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                string name = reader.GetString(0);
                Match match = PartitionPattern().Match(name);
                // A partition whose name does not fit the pattern, or whose eight digits are no
                // real date, is left alone.
                if (match.Success && DateOnly.TryParseExact(match.Groups[1].Value, "yyyyMMdd", CultureInfo.InvariantCulture,
                    DateTimeStyles.None, out DateOnly date)
                    && date.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber < firstKeptDay)
                {
                    old.Add(name);
                }
            }
        }
        foreach (string name in old)
        {
            // The name is one of the partitions' own, matched above: never outside text.
            await database.ExecuteAsync($"DROP TABLE IF EXISTS {name}");
        }
        // Forgets the dropped days; those still present are simply checked again by the next batch
        // that needs them.
        _partitions.Clear();
        // These tables are not partitioned, so their old rows are deleted one table at a time.
        // analytics_installs is left out, so an installation's first day outlives its events.
        foreach (string table in new[] { "analytics_player_days", "analytics_sessions", "analytics_batches" })
        {
            await database.ExecuteAsync($"DELETE FROM {table} WHERE day < @day", ("day", firstKeptDay));
        }
    }

    [GeneratedRegex("^analytics_events_([0-9]{8})$")]
    private static partial Regex PartitionPattern();
}
