/*
 * Runs the real server inside the test process, over a throwaway SQLite file or PostgreSQL schema,
 * and talks to it with raw form posts. StartAsync builds the storage and settings, starts the host
 * and hands everything to the private constructor, so an instance has a running server from the
 * start. PostAsync carries the HTTP calls that AnonymousAsync, SendAsync and MyEntryAsync make,
 * while VerdictAsync asks the server's handle directly. The server and SendAsync take their keys
 * from the same settings file through Keys, so the signatures match. DisposeAsync must run last,
 * as it stops the server and then removes its storage.
 */
using System.Globalization;
using System.Text.Json;
using Carena.Game;
using Carena.Verifier;
using Korrin.Protocol;
using Korrin.Server;
using Npgsql;

namespace Carena.Desktop.Tests;

/// <summary>The API server on loopback with the game's app ranking replayed scores, on a temporary SQLite file or a
/// PostgreSQL schema of its own, and raw calls to it as any client (or forger) would make them.</summary>
internal sealed class ReplayServer : IAsyncDisposable
{
    public const string App = "carena";
    public const string PostgresVariable = "KORRIN_TEST_POSTGRES";

    private readonly string _folder;
    private readonly string? _schema;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    private ReplayServer(KorrinServerHandle handle, string folder, string? schema, string? connection)
    {
        Handle = handle;
        _folder = folder;
        _schema = schema;
        Connection = connection;
    }

    public KorrinServerHandle Handle { get; }

    /// <summary>The PostgreSQL connection string of the server's schema, or null on SQLite.</summary>
    public string? Connection { get; }

    /// <summary>The PostgreSQL connection of the tests, or null without one.</summary>
    public static string? PostgresOrSkip => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } c ? c : null;

    /// <summary>Starts a server ("sqlite" or "postgres"); with a verifier it replays the queue itself.</summary>
    public static async Task<ReplayServer> StartAsync(string provider, bool verifier, IDictionary<string, string?>? more = null,
        RecordLimits? limits = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "carena-replay-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var (key, letters) = Keys();
        var settings = new Dictionary<string, string?>
        {
            ["Korrin:EncryptionKey"] = key,
            ["Korrin:IvLetters"] = letters,
            ["Korrin:PasswordIterations"] = "1000",
            [$"Replays:Apps:{App}:Required"] = "true",
            [$"Replays:Apps:{App}:AcceptedBuilds"] = ReplayBuild.Id,
            ["RateLimits:AccountPermits"] = "100000",
        };
        string? schema = null, connection = null;
        if (provider == "postgres")
        {
            string root = PostgresOrSkip ?? throw new InvalidOperationException($"{PostgresVariable} is not set.");
            // The r_ prefix makes the name start with a letter and the rest is hex digits, so it
            // can stand unquoted in CREATE SCHEMA and DROP SCHEMA, which take no parameters for
            // names.
            schema = "r_" + Guid.NewGuid().ToString("N");
            await using (var data = NpgsqlDataSource.Create(root))
            await using (var create = data.CreateCommand($"CREATE SCHEMA {schema}"))
                await create.ExecuteNonQueryAsync();
            // The search path sends unqualified table names to the new schema, so servers that
            // share one database keep their tables apart.
            connection = new NpgsqlConnectionStringBuilder(root) { SearchPath = schema, MaxPoolSize = 30 }.ToString();
            settings["Storage:Provider"] = "postgres";
            settings["Storage:Postgres"] = connection;
        }
        // Applied last, so a caller's setting replaces a default of the same key, for example a
        // lower RateLimits:AccountPermits.
        foreach (var pair in more ?? new Dictionary<string, string?>())
            settings[pair.Key] = pair.Value;
        // Without a verifier nothing is passed that could replay the queue, so sent records stay
        // waiting; the test of the queue's cap relies on this.
        var handle = await KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = Path.Combine(folder, "korrin.db"),
            EnvironmentName = "Development",
            Settings = settings,
            Verifier = verifier ? new GameRunVerifier(Launcher.ContentFolder, limits) : null,
        });
        return new ReplayServer(handle, folder, schema, connection);
    }

    /// <summary>
    /// The trailing slash goes because PostAsync adds its own: /score/send becomes
    /// /carena/score/send after the base.
    /// </summary>
    public string Url => Handle.BaseAddress.AbsoluteUri.TrimEnd('/');

    public static (string Key, string Letters) Keys()
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(Launcher.ContentFolder, "KorrinSDKSettings.json")));
        return (settings.RootElement.GetProperty("EncryptionKey").GetString()!, settings.RootElement.GetProperty("IvLetters").GetString()!);
    }

    /// <summary>One call; answers the whole answer's root.</summary>
    public async Task<JsonElement> PostAsync(string route, params (string Name, string Value)[] fields)
    {
        using var answer = await _http.PostAsync(Url + "/" + App + route,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));
        string body = await answer.Content.ReadAsStringAsync();
        // The HTTP status is not checked, so a refusal comes back as its JSON body for the test to
        // read. Clone gives an element that does not depend on the parsed document's lifetime.
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    public async Task<(string Id, string Token)> AnonymousAsync()
    {
        var data = (await PostAsync("/user/create/anonymous")).GetProperty("data");
        return (data.GetProperty("id").GetString()!, data.GetProperty("token").GetString()!);
    }

    /// <summary>A signed send of a score, with a record and a ticket when given.</summary>
    public Task<JsonElement> SendAsync((string Id, string Token) account, long score, byte[]? record = null, string? ticket = null)
    {
        var (key, letters) = Keys();
        // The score's text is sent in clear and encrypted into scoreKey, and the IV comes from the
        // very stamp that is sent, so neither may be formatted a second time in another way.
        string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        string text = score.ToString(CultureInfo.InvariantCulture);
        var fields = new List<(string, string)>
        {
            ("id", account.Id), ("token", account.Token), ("score", text), ("timestamp", stamp),
            ("scoreKey", ScoreCipher.Encrypt(text, key, ScoreCipher.IvFromTimestampText(stamp, letters))),
        };
        if (record is not null)
            fields.Add(("record", Convert.ToBase64String(record)));
        if (ticket is not null)
            fields.Add(("ticket", ticket));
        return PostAsync("/score/send", [.. fields]);
    }

    /// <summary>Waits (bounded) until the record has its verdict; answers its status.</summary>
    public async Task<Korrin.Server.Replays.RecordStatus> VerdictAsync(long id, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var status = await Handle.RecordStatusAsync(id) ?? throw new InvalidOperationException($"No record {id}.");
            // Statuses other than queued and claimed count as a verdict, unknown_build among them.
            // When the time runs out the unfinished status is returned instead of an exception, so
            // callers must assert on it.
            if (status.Status is not ("queued" or "claimed") || clock.Elapsed.TotalSeconds > seconds)
                return status;
            await Task.Delay(20);
        }
    }

    /// <summary>The account's own entry on the global board (the first page's "my_rank").</summary>
    public async Task<JsonElement?> MyEntryAsync((string Id, string Token) account)
    {
        var data = (await PostAsync("/score/get/ranks/global", ("id", account.Id), ("token", account.Token))).GetProperty("data");
        return data.TryGetProperty("my_rank", out var mine) ? mine : null;
    }

    /// <summary>The account a game's data folder opened on the server (its stored session).</summary>
    public static (string Id, string Token) AccountOf(string dataDir)
    {
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        foreach (var entry in file.RootElement.GetProperty("entries").EnumerateArray())
        {
            if (entry.GetProperty("key").GetString() != "UserSession")
                continue;
            // The session is wrapped twice: the entry's value is a string of JSON, whose data is
            // again a string of JSON holding an array, with the session as its first element.
            using var envelope = JsonDocument.Parse(entry.GetProperty("value").GetString()!);
            using var data = JsonDocument.Parse(envelope.RootElement.GetProperty("data").GetString()!);
            var session = data.RootElement[0];
            return (session.GetProperty("id").GetString()!, session.GetProperty("token").GetString()!);
        }
        throw new InvalidOperationException("The game's data folder holds no session.");
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, since it would otherwise still use the storage removed below.
        await Handle.StopAsync();
        _http.Dispose();
        // Pooled connections keep korrin.db open after they are closed, and on Windows an open
        // file would make the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_schema is not null && PostgresOrSkip is { } root)
        {
            NpgsqlConnection.ClearAllPools();
            await using var data = NpgsqlDataSource.Create(root);
            // CASCADE is needed because the schema holds the server's tables, and a plain DROP
            // SCHEMA refuses one that is not empty.
            await using var drop = data.CreateCommand($"DROP SCHEMA {_schema} CASCADE");
            await drop.ExecuteNonQueryAsync();
        }
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>A test that needs PostgreSQL: skipped, with the reason, without one; under CI (CI=true) it runs and fails
/// when the database is missing.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (ReplayServer.PostgresOrSkip is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = $"needs PostgreSQL: set {ReplayServer.PostgresVariable} to a connection string (.ci/run starts a cluster)";
    }
}
