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
        Analytics.AnalyticsSchema.For(this),
    ];

    /// <summary>The statements that set up the store's own way of counting board positions (none by default).</summary>
    protected virtual string[] RankCountMigration => [];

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

    public virtual async Task<StoreReadiness> ReadinessAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using DbConnection connection = await OpenAsync();
            await using DbCommand command = Command(connection, "SELECT MAX(version) FROM korrin_schema");
            object? value = await command.ExecuteScalarAsync(cancellationToken);
            long version = value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
            int current = Migrations.Length;
            return version == current
                ? new StoreReadiness(true, $"reachable, schema version {version}")
                : new StoreReadiness(false, $"reachable, but the schema is version {version}, not {current}");
        }
        catch (DbException e)
        {
            return new StoreReadiness(false, "unreachable: " + e.Message);
        }
    }

    private static async Task RunAsync(DbConnection connection, DbTransaction transaction, string sql)
    {
        await using DbCommand command = Command(connection, sql);
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync();
    }
}
