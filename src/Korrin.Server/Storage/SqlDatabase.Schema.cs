using System.Data.Common;
using System.Globalization;

namespace Korrin.Server.Storage;

/// <summary>The schema, as numbered migrations applied in order at start, and the readiness it gives.</summary>
internal abstract partial class SqlDatabase : IReadinessStore
{
    /// <summary>Each entry moves the schema one version up; new entries go at the end, old ones never change.</summary>
    private string[][] Migrations =>
    [
        [
            $"CREATE TABLE users (id {IdentityColumn}, mail TEXT NULL, mail_key TEXT NULL UNIQUE, slug TEXT NULL, " +
            "slug_key TEXT NULL UNIQUE, password_hash TEXT NULL, firstname TEXT NULL, lastname TEXT NULL, " +
            "username TEXT NULL, gender BIGINT NULL, birthdate TEXT NULL, facebook_id TEXT NULL UNIQUE, " +
            "is_anonymous BIGINT NOT NULL, updated_username BIGINT NOT NULL, device_id TEXT NULL, " +
            "language TEXT NULL, created_ms BIGINT NOT NULL, last_seen_ms BIGINT NOT NULL)",
            "CREATE INDEX ix_users_named ON users (updated_username, id)",
            "CREATE TABLE user_tokens (token_hash TEXT NOT NULL PRIMARY KEY, user_id BIGINT NOT NULL, " +
            "created_ms BIGINT NOT NULL)",
            "CREATE INDEX ix_user_tokens_user ON user_tokens (user_id, created_ms)",
            "CREATE TABLE password_resets (mail_key TEXT NOT NULL, user_id BIGINT NULL, requested_ms BIGINT NOT NULL)",
            "CREATE TABLE scores (app TEXT NOT NULL, game_id BIGINT NOT NULL, user_id BIGINT NOT NULL, " +
            "score BIGINT NOT NULL, updated_ms BIGINT NOT NULL, PRIMARY KEY (app, game_id, user_id))",
            "CREATE INDEX ix_scores_board ON scores (app, game_id, score DESC, user_id)",
            "CREATE INDEX ix_scores_user ON scores (user_id, app)",
            "CREATE TABLE saves (user_id BIGINT NOT NULL, app TEXT NOT NULL, data TEXT NOT NULL, " +
            "updated_ms BIGINT NOT NULL, PRIMARY KEY (user_id, app))",
            "CREATE TABLE wallets (user_id BIGINT NOT NULL, app TEXT NOT NULL, coins BIGINT NOT NULL, " +
            "PRIMARY KEY (user_id, app))",
            "CREATE TABLE owned_products (user_id BIGINT NOT NULL, app TEXT NOT NULL, category_id TEXT NOT NULL, " +
            "product_id TEXT NOT NULL, quantity BIGINT NOT NULL, activated BIGINT NOT NULL, " +
            "PRIMARY KEY (user_id, app, category_id, product_id))",
        ],
        RankCountMigration,
        [
            // Hits of the account limits per client address and window, shared by all processes on the database.
            "CREATE TABLE rate_hits (hit_key TEXT NOT NULL, window_start BIGINT NOT NULL, n BIGINT NOT NULL, " +
            "PRIMARY KEY (hit_key, window_start))",
            "CREATE INDEX ix_rate_hits_window ON rate_hits (window_start)",
        ],
        [
            // The coins each accepted run earned: one row per run (its run key and its send's signed key), and
            // the day's sum under the daily cap.
            "CREATE TABLE coin_earnings (user_id BIGINT NOT NULL, app TEXT NOT NULL, run_key TEXT NOT NULL, " +
            "signature_key TEXT NOT NULL, score BIGINT NOT NULL, coins BIGINT NOT NULL, day BIGINT NOT NULL, " +
            "earned_ms BIGINT NOT NULL, PRIMARY KEY (user_id, app, run_key))",
            "CREATE UNIQUE INDEX ix_coin_earnings_signature ON coin_earnings (user_id, app, signature_key)",
            "CREATE INDEX ix_coin_earnings_day ON coin_earnings (user_id, app, day)",
        ],
        [
            // Per installation of an account, the save it last pushed or was last given: the base its next push
            // is merged from, so two installations playing at once both keep their runs.
            "CREATE TABLE save_shares (user_id BIGINT NOT NULL, app TEXT NOT NULL, device TEXT NOT NULL, " +
            "data TEXT NOT NULL, updated_ms BIGINT NOT NULL, PRIMARY KEY (user_id, app, device))",
        ],
        Studio.ConsoleSchema.Migration(IdentityColumn),
        [
            // Replayed scores: the tickets a ranked session starts from, the records waiting for (or judged by) a
            // verifier, and the state each board entry shows.
            "CREATE TABLE run_tickets (id TEXT NOT NULL PRIMARY KEY, app TEXT NOT NULL, user_id BIGINT NOT NULL, " +
            "seed BIGINT NOT NULL, issued_ms BIGINT NOT NULL, expires_ms BIGINT NOT NULL)",
            $"CREATE TABLE run_records (id {IdentityColumn}, app TEXT NOT NULL, game_id BIGINT NOT NULL, " +
            "user_id BIGINT NOT NULL, ticket_id TEXT NULL, score BIGINT NOT NULL, offline BIGINT NOT NULL, " +
            "record_hash TEXT NOT NULL UNIQUE, record TEXT NOT NULL, status TEXT NOT NULL, claimed_by TEXT NULL, " +
            "claimed_ms BIGINT NULL, attempts BIGINT NOT NULL, replayed_score BIGINT NULL, build_id TEXT NULL, " +
            "run_number BIGINT NULL, reason TEXT NULL, created_ms BIGINT NOT NULL, done_ms BIGINT NULL)",
            "CREATE INDEX ix_run_records_queue ON run_records (status, id)",
            "CREATE INDEX ix_run_records_user ON run_records (user_id, status)",
            "CREATE TABLE score_states (app TEXT NOT NULL, game_id BIGINT NOT NULL, user_id BIGINT NOT NULL, " +
            "state TEXT NOT NULL, PRIMARY KEY (app, game_id, user_id))",
        ],
        Analytics.AnalyticsSchema.For(this),
        [
            // Each board entry keeps the state it shows beside its score, so a board page reads it with its rows;
            // score_states still holds the state of an account without an entry yet, which its first entry takes.
            "ALTER TABLE scores ADD COLUMN state TEXT NULL",
            "UPDATE scores SET state = (SELECT t.state FROM score_states t WHERE t.app = scores.app " +
            "AND t.game_id = scores.game_id AND t.user_id = scores.user_id)",
            .. EntryStateMigration,
        ],
    ];

    /// <summary>The statements that set up the store's own way of counting board positions (none by default).</summary>
    protected virtual string[] RankCountMigration => [];

    /// <summary>The store's own statements for the entries' states kept on the scores row (none by default).</summary>
    protected virtual string[] EntryStateMigration => [];

    public async Task MigrateAsync(CancellationToken cancellationToken)
    {
        using IDisposable? writeLock = await EnterWriteAsync();
        await using DbConnection connection = await OpenForWriteAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync(cancellationToken);
        await LockForMigrationAsync(connection, transaction);
        await RunAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS korrin_schema (version BIGINT NOT NULL)");
        await using (DbCommand read = Command(connection, "SELECT MAX(version) FROM korrin_schema"))
        {
            read.Transaction = transaction;
            object? value = await read.ExecuteScalarAsync(cancellationToken);
            long version = value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
            string[][] migrations = Migrations;
            if (version > migrations.Length)
            {
                throw new InvalidOperationException(
                    $"The database schema is version {version}, newer than this server ({migrations.Length}).");
            }
            for (long v = version; v < migrations.Length; v++)
            {
                foreach (string statement in migrations[v])
                {
                    await RunAsync(connection, transaction, statement);
                }
                await RunAsync(connection, transaction,
                    "INSERT INTO korrin_schema (version) VALUES (" + (v + 1).ToString(CultureInfo.InvariantCulture) + ")");
            }
        }
        await transaction.CommitAsync(cancellationToken);
    }

    public virtual async Task<StoreReadiness> ReadinessAsync(TimeSpan probeTimeout, CancellationToken cancellationToken)
    {
        (long? version, string? failure) = await ProbeAsync(async token =>
        {
            await using DbConnection connection = await OpenAsync();
            await using DbCommand command = Command(connection, "SELECT MAX(version) FROM korrin_schema");
            object? value = await command.ExecuteScalarAsync(token);
            return value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
        }, probeTimeout, cancellationToken);
        if (version is null)
        {
            return new StoreReadiness(false, "unreachable", Detail: "the database: " + failure);
        }
        int current = Migrations.Length;
        return version == current
            ? new StoreReadiness(true, $"reachable, schema version {version}")
            : new StoreReadiness(false, $"reachable, but the schema is version {version}, not {current}");
    }

    /// <summary>
    /// Runs one readiness probe bounded by <paramref name="timeout"/>: its value, or null and why it failed (the
    /// driver's message, for the log). A probe that hangs is cancelled and left behind, never waited for.
    /// </summary>
    protected static async Task<(T? Value, string? Failure)> ProbeAsync<T>(Func<CancellationToken, Task<T>> probe,
        TimeSpan timeout, CancellationToken cancellationToken) where T : struct
    {
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        bounded.CancelAfter(timeout);
        Task<T> running = probe(bounded.Token);
        try
        {
            return (await running.WaitAsync(timeout, cancellationToken), null);
        }
        catch (TimeoutException)
        {
            _ = running.ContinueWith(static t => t.Exception, TaskScheduler.Default);
            return (null, $"no answer within {timeout.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return (null, $"no answer within {timeout.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or IOException)
        {
            return (null, e.Message);
        }
    }

    private static async Task RunAsync(DbConnection connection, DbTransaction transaction, string sql)
    {
        await using DbCommand command = Command(connection, sql);
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync();
    }
}
