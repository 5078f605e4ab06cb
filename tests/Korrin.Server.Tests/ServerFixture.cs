namespace Korrin.Server.Tests;

/// <summary>
/// One running server per provider for a test class, each on its own fresh database. Tests of a class share
/// it, so each test makes its own users and uses its own boards.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    public const string Key = "0123456789abcdefghijklmnopqrstuv";
    public const string Letters = "QWERTYUIOP";

    private readonly Dictionary<string, Task<(TestDatabase Database, KorrinServerHandle Server)>> _servers = new();
    private readonly Lock _lock = new();

    /// <summary>Test settings: cheap password hashing, a test key, generous abuse limits.</summary>
    public virtual IDictionary<string, string?> Settings => new Dictionary<string, string?>
    {
        ["Korrin:EncryptionKey"] = Key,
        ["Korrin:IvLetters"] = Letters,
        ["Korrin:PasswordIterations"] = "1000",
        ["RateLimits:AccountPermits"] = "1000000",
        ["Server:MaxBodyBytes"] = "1048576",
    };

    public async Task<ApiClient> ClientAsync(string provider)
    {
        Task<(TestDatabase, KorrinServerHandle)> start;
        lock (_lock)
        {
            if (!_servers.TryGetValue(provider, out start!))
            {
                start = StartAsync(provider);
                _servers[provider] = start;
            }
        }
        (_, KorrinServerHandle server) = await start;
        return new ApiClient(server.BaseAddress);
    }

    /// <summary>The verifier the class's servers replay records with, or null for none.</summary>
    public virtual Replays.IRunVerifier? Verifier => null;

    public async Task<(TestDatabase Database, KorrinServerHandle Server)> StartAsync(string provider)
    {
        TestDatabase database = await TestDatabase.CreateAsync(provider);
        KorrinServerHandle server = await StartServerAsync(database, Settings, Verifier);
        return (database, server);
    }

    public static Task<KorrinServerHandle> StartServerAsync(TestDatabase database, IDictionary<string, string?> settings,
        Replays.IRunVerifier? verifier = null)
    {
        var all = new Dictionary<string, string?>(settings);
        foreach (KeyValuePair<string, string?> pair in database.Settings)
        {
            all[pair.Key] = pair.Value;
        }
        return KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = database.Settings.TryGetValue("Storage:Sqlite", out string? path) && path is not null ? path : "unused.db",
            EnvironmentName = "Testing",
            Settings = all,
            // KORRIN_TEST_LOG=1 shows the servers' own log while debugging a test.
            ConsoleLog = Environment.GetEnvironmentVariable("KORRIN_TEST_LOG") == "1",
            Verifier = verifier,
        });
    }

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual async Task DisposeAsync()
    {
        foreach (Task<(TestDatabase Database, KorrinServerHandle Server)> start in _servers.Values)
        {
            (TestDatabase database, KorrinServerHandle server) = await start;
            await server.StopAsync();
            await database.DisposeAsync();
        }
    }
}
