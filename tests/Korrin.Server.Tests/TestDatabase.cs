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

    public static async Task<TestDatabase> CreateAsync(string provider)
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
        return new TestDatabase(provider, new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "postgres",
            ["Storage:Postgres"] = builder.ToString(),
        }, null, schema);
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
