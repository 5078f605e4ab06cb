using Npgsql;

namespace Korrin.Server.Tests;

/// <summary>A fresh, empty database for one test class: a temporary SQLite file or a new PostgreSQL schema.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly string? _folder;
    private readonly string? _schema;

    private TestDatabase(string provider, IDictionary<string, string?> settings, string? folder, string? schema)
    {
        Provider = provider;
        Settings = settings;
        _folder = folder;
        _schema = schema;
    }

    public string Provider { get; }

    /// <summary>The storage keys a server needs to open this database.</summary>
    public IDictionary<string, string?> Settings { get; }

    /// <summary>The connection string of the schema on the primary (PostgreSQL only).</summary>
    public string? Primary => Settings.TryGetValue("Storage:Postgres", out string? text) ? text : null;

    /// <summary>The connection string of the schema on the read replica, when the database was made with one.</summary>
    public string? Replica => Settings.TryGetValue("Storage:PostgresReplica", out string? text) ? text : null;

    public static async Task<TestDatabase> CreateAsync(string provider, bool withReplica = false)
    {
        if (provider == Providers.Sqlite)
        {
            string folder = Path.Combine(Path.GetTempPath(), "korrin-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new TestDatabase(provider, new Dictionary<string, string?>
            {
                ["Storage:Provider"] = "sqlite",
                ["Storage:Sqlite"] = Path.Combine(folder, "korrin.db"),
            }, folder, null);
        }
        string connection = Providers.PostgresConnection ?? throw new InvalidOperationException(
            $"CI=true but {Providers.PostgresVariable} is not set: the PostgreSQL tests cannot run.");
        string schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var data = NpgsqlDataSource.Create(connection))
        await using (NpgsqlCommand create = data.CreateCommand($"CREATE SCHEMA {schema}"))
        {
            await create.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxPoolSize = 30 };
        var settings = new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "postgres",
            ["Storage:Postgres"] = builder.ToString(),
        };
        var database = new TestDatabase(provider, settings, null, schema);
        if (withReplica)
        {
            string replica = Providers.ReplicaConnection ?? throw new InvalidOperationException(
                $"CI=true but {Providers.ReplicaVariable} is not set: the read replica tests cannot run.");
            settings["Storage:PostgresReplica"] = new NpgsqlConnectionStringBuilder(replica)
            {
                SearchPath = schema,
                MaxPoolSize = 30,
            }.ToString();
            await database.WaitForReplicaAsync();
        }
        return database;
    }

    /// <summary>
    /// Waits until the replica has replayed everything the primary has logged so far (its own progress, polled;
    /// bounded so a broken replica fails the test instead of hanging it). The insert position, not the write
    /// position: with synchronous_commit off a commit's record may still be in the primary's buffers.
    /// </summary>
    public Task WaitForReplicaAsync() => WaitForReplicaAsync(Providers.PostgresConnection!, Providers.ReplicaConnection!);

    /// <summary>Waits until a replica has replayed everything its primary has logged so far (bounded).</summary>
    public static async Task WaitForReplicaAsync(string primaryConnection, string replicaConnection)
    {
        await using var primary = NpgsqlDataSource.Create(primaryConnection);
        // The replay position is the cluster's: read through the database every cluster has, since the replica
        // may not yet have replayed the creation of the server's own.
        await using var replica = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(replicaConnection) { Database = "postgres" }.ConnectionString);
        string lsn;
        await using (NpgsqlCommand current = primary.CreateCommand("SELECT pg_current_wal_insert_lsn()::TEXT"))
        {
            lsn = (string)(await current.ExecuteScalarAsync())!;
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            await using NpgsqlCommand replayed = replica.CreateCommand("SELECT pg_last_wal_replay_lsn() >= @lsn::PG_LSN");
            replayed.Parameters.AddWithValue("lsn", lsn);
            if (await replayed.ExecuteScalarAsync() is true)
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The read replica did not replay up to {lsn} within 30 s.");
            }
            await Task.Delay(10);
        }
    }

    /// <summary>Pauses (true) or resumes (false) the replica's replay of the primary's changes: a real, controlled lag.</summary>
    public static Task PauseReplicaAsync(bool pause) =>
        PauseReplicaAsync(Providers.PostgresConnection!, Providers.ReplicaConnection!, pause);

    /// <summary>Pauses (true) or resumes (false) a replica's replay of its primary's changes.</summary>
    public static async Task PauseReplicaAsync(string primaryConnection, string replicaConnection, bool pause)
    {
        await using var replica = NpgsqlDataSource.Create(replicaConnection);
        await using (NpgsqlCommand command = replica.CreateCommand(pause ? "SELECT pg_wal_replay_pause()" : "SELECT pg_wal_replay_resume()"))
        {
            await command.ExecuteNonQueryAsync();
        }
        if (!pause)
        {
            return;
        }
        // A pause is asked for, then takes effect at the next record replayed: give it records (a transaction
        // on the primary) until the replica says it is paused.
        await using var primary = NpgsqlDataSource.Create(primaryConnection);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            await using (NpgsqlCommand record = primary.CreateCommand("SELECT txid_current()"))
            {
                await record.ExecuteScalarAsync();
            }
            await using NpgsqlCommand state = replica.CreateCommand("SELECT pg_get_wal_replay_pause_state()");
            if ((string?)await state.ExecuteScalarAsync() == "paused")
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The read replica did not pause its replay within 30 s.");
            }
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_folder is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        if (_schema is not null && Providers.PostgresConnection is { } connection)
        {
            NpgsqlConnection.ClearAllPools();
            await using var data = NpgsqlDataSource.Create(connection);
            await using NpgsqlCommand drop = data.CreateCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE");
            await drop.ExecuteNonQueryAsync();
        }
    }
}
