/*
 * Runs the backup and restore commands in process through BackupCommand.RunAsync and judges them
 * by exit code, by message and by what servers started on the restored stores answer over HTTP.
 * The long test copies one source store twice, during writes and at rest, and restores each copy
 * into a store of its own. The short one gives the commands bad arguments and files and checks
 * that the folder stays as it was. BackupStore describes a store as settings: StartAsync hands
 * them to a server and Arguments hands them to a command, so both reach the same data.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Korrin.Server.Backups;
using Npgsql;

namespace Korrin.Server.Tests;

/// <summary>
/// The backup and restore commands on a server that keeps serving: a copy taken in the middle of writes holds
/// every write acknowledged before it began, a restore goes into an empty store only, and a server starts on
/// the restored store with the same boards, positions and saves.
/// </summary>
public sealed class BackupTests
{
    /// <summary>
    /// The writers fill games 1 to 3 from this number and the final comparison walks the same
    /// range, so both must keep using it.
    /// </summary>
    private const int Games = 3;

    /// <summary>A server on the store, with the test settings of the other server tests.</summary>
    private static Task<KorrinServerHandle> StartAsync(BackupStore store)
    {
        // The store's pairs are written over a copy of the fixture's settings, so on a shared key
        // such as Storage:Provider the store wins.
        var settings = new Dictionary<string, string?>(new ServerFixture().Settings);
        foreach (KeyValuePair<string, string?> pair in store.Settings)
        {
            settings[pair.Key] = pair.Value;
        }
        // A PostgreSQL store has no Storage:Sqlite entry, so the path falls back to a placeholder
        // name.
        return KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = store.Settings.TryGetValue("Storage:Sqlite", out string? path) && path is not null ? path : "unused.db",
            EnvironmentName = "Testing",
            Settings = settings,
            ConsoleLog = Environment.GetEnvironmentVariable("KORRIN_TEST_LOG") == "1",
        });
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_backup_taken_during_writes_holds_every_acknowledged_write_and_restores_into_an_empty_store(string provider)
    {
        // A restore needs an empty store, so each of the two copies gets its own target. The
        // servers are declared inside the try block and are therefore disposed before these stores
        // are removed.
        await using BackupStore source = await BackupStore.CreateAsync(provider);
        await using BackupStore duringWrites = await BackupStore.CreateAsync(provider);
        await using BackupStore atRest = await BackupStore.CreateAsync(provider);
        string folder = Path.Combine(Path.GetTempPath(), "korrin-tests", "backups-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await using KorrinServerHandle server = await StartAsync(source);
            var api = new ApiClient(server.BaseAddress);
            // The same sessions are used later against the restored servers, without signing in
            // again there.
            Session[] users = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => api.AnonymousAsync()));

            // Each player sends rising scores round the games and pushes a numbered save; what was acknowledged is
            // noted once its answer is in.
            var ackedScore = new Dictionary<(string User, int Game), long>();
            // Both dictionaries are guarded by the lock on ackedScore.
            var ackedSave = new Dictionary<string, long>();
            // Counts rounds, not requests: one is added after both the score and the save of a
            // round are answered.
            long acknowledged = 0;
            using var stop = new CancellationTokenSource();
            Task[] writers = [.. users.Select(user => Task.Run(async () =>
            {
                // The token is checked only between rounds and is not passed to the calls, so a
                // round that has begun is finished and noted before its writer ends.
                for (long k = 1; !stop.IsCancellationRequested; k++)
                {
                    // k=1 goes to game 2, k=2 to game 3, k=3 to game 1 and k=4 to game 2 again, so
                    // the scores a player sends to one game keep rising.
                    int game = 1 + (int)(k % Games);
                    (await api.SendScoreAsync(user, k, game)).Ok();
                    (await api.PostAsync("/user/data/push", user, ("user_data", $"{{\"n\":{k}}}"))).Ok();
                    lock (ackedScore)
                    {
                        // A player's k only grows and each player has one writer, so overwriting
                        // keeps the highest acknowledged value.
                        ackedScore[(user.Id, game)] = k;
                        ackedSave[user.Id] = k;
                        acknowledged++;
                    }
                }
            }))];
            // Waits for 150 rounds over the 12 players, so the store holds data and the writers
            // are busy when the backup starts.
            while (Interlocked.Read(ref acknowledged) < 150)
            {
                await Task.Delay(20);
            }
            Dictionary<(string, int), long> scoresBefore;
            Dictionary<string, long> savesBefore;
            // Copies both dictionaries in one lock, before the backup starts. The writers go on
            // changing the live ones, which would otherwise raise the expected values past what
            // the backup has to hold.
            lock (ackedScore)
            {
                scoresBefore = new(ackedScore);
                savesBefore = new(ackedSave);
            }
            string during = Path.Combine(folder, "during.backup");
            (int code, string said) = await RunAsync(["backup", "--to", during, .. source.Arguments]);
            Assert.True(code == 0, said);
            // Read once the backup has ended, so the 50 further rounds awaited below must be
            // acknowledged after it.
            long afterBackup = Interlocked.Read(ref acknowledged);
            // The writes went on during the backup and go on after it.
            while (Interlocked.Read(ref acknowledged) < afterBackup + 50)
            {
                await Task.Delay(20);
            }
            // Awaiting the writers raises any exception they met and leaves the source quiet,
            // which the exact comparison with the copy at rest depends on.
            await stop.CancelAsync();
            await Task.WhenAll(writers);

            // The copy taken during the writes: every write acknowledged before it began is there.
            Assert.Equal(0, (await RunAsync(["restore", "--from", during, .. duringWrites.Arguments])).Code);
            await using (KorrinServerHandle restored = await StartAsync(duringWrites))
            {
                var back = new ApiClient(restored.BaseAddress);
                // The test is "at least", not "equal", because writes between the snapshot and the
                // backup may be in the copy too. With 10 noted for a game, a restored 13 passes
                // and a 7 fails.
                foreach (((string user, int game), long score) in scoresBefore)
                {
                    Session session = users.Single(u => u.Id == user);
                    JsonObject mine = (await back.PostAsync("/score/get/ranks/global", session,
                        ("gameID", game.ToString(CultureInfo.InvariantCulture)))).Ok()["my_rank"]!.AsObject();
                    Assert.True(mine["best_score"]!.GetValue<long>() >= score, $"player {user} on game {game}");
                }
                foreach ((string user, long n) in savesBefore)
                {
                    // The save holds the round number as n, so the same lower bound works here.
                    JsonObject save = (await back.PostAsync("/user/data/pull", users.Single(u => u.Id == user))).Ok();
                    Assert.True(save["n"]!.GetValue<long>() >= n, $"save of player {user}");
                }
                // A second restore into the store, now holding data, is refused and changes nothing.
                (int again, string refusal) = await RunAsync(["restore", "--from", during, .. duringWrites.Arguments]);
                // Code 1 is a refusal of a well-formed command; the other test expects 2 where the
                // arguments are incomplete.
                Assert.Equal(1, again);
                Assert.Contains("not empty", refusal, StringComparison.Ordinal);
                (await back.PostAsync("/user/data/pull", users[0])).Ok();
            }

            // A copy at rest restores to the very same boards, positions and saves, on a server started on it.
            string rest = Path.Combine(folder, "rest.backup");
            // The source server is still running here, but its writers have ended, so its answers
            // can serve as the expected values below.
            Assert.Equal(0, (await RunAsync(["backup", "--to", rest, .. source.Arguments])).Code);
            Assert.Equal(0, (await RunAsync(["restore", "--from", rest, .. atRest.Arguments])).Code);
            await using KorrinServerHandle copy = await StartAsync(atRest);
            var twin = new ApiClient(copy.BaseAddress);
            // ReadyAsync gives the answer's body when the server is not ready, so a failure here
            // shows that body.
            Assert.Equal("ready", await ReadyAsync(twin));
            for (int game = 1; game <= Games; game++)
            {
                string gameText = game.ToString(CultureInfo.InvariantCulture);
                Assert.Equal(Board((await api.PostAsync("/score/get/ranks/global", ("gameID", gameText))).Ok()),
                    Board((await twin.PostAsync("/score/get/ranks/global", ("gameID", gameText))).Ok()));
                foreach (Session user in users)
                {
                    // Compares the JSON text of the player's own rank, so each field in it has to
                    // match, not only the score.
                    Assert.Equal((await api.PostAsync("/score/get/ranks/global", user, ("gameID", gameText))).Ok()["my_rank"]!.ToJsonString(),
                        (await twin.PostAsync("/score/get/ranks/global", user, ("gameID", gameText))).Ok()["my_rank"]!.ToJsonString());
                }
            }
            foreach (Session user in users)
            {
                Assert.Equal((await api.PostAsync("/user/data/pull", user)).Ok().ToJsonString(),
                    (await twin.PostAsync("/user/data/pull", user)).Ok().ToJsonString());
            }
        }
        finally
        {
            // Holds only the backup files, since each BackupStore removes its own folder or
            // database.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Bad_commands_and_files_get_a_clear_refusal_and_touch_nothing()
    {
        // Creating the store makes its folder but no database file, which the "There is no
        // database file" case and the final checks rely on.
        await using BackupStore store = await BackupStore.CreateAsync(Providers.Sqlite);
        string folder = Path.GetDirectoryName(store.Settings["Storage:Sqlite"]!)!;
        string text = Path.Combine(folder, "notes.txt");
        await File.WriteAllTextAsync(text, "not a database");
        // PGDMP is the signature that opens a pg_dump archive, so this file is recognised as
        // PostgreSQL's although nothing usable follows.
        string fakeDump = Path.Combine(folder, "fake.dump");
        await File.WriteAllTextAsync(fakeDump, "PGDMP and then nothing");
        (string[] Args, int Code, string Says)[] cases =
        [
            (["backup"], 2, "Usage: Korrin.Server backup --to FILE"),
            (["restore", "--from"], 2, "Usage: Korrin.Server restore --from FILE"),
            (["backup", "--to", Path.Combine(folder, "b")], 1, "There is no database file"),
            (["restore", "--from", Path.Combine(folder, "missing")], 1, "There is no backup file"),
            (["restore", "--from", text], 1, "is not a SQLite backup"),
            (["restore", "--from", fakeDump], 1, "it is a PostgreSQL one"),
            (["backup", "--to", text, "--Storage:Provider=mysql"], 1, "neither sqlite nor postgres"),
        ];
        // The store's arguments go between the command word and the rest of the case. In the last
        // case --Storage:Provider=mysql therefore follows the store's sqlite, and the expected
        // message shows that the later value counts.
        foreach ((string[] args, int code, string says) in cases)
        {
            (int got, string said) = await RunAsync([args[0], .. store.Arguments, .. args.Skip(1)]);
            Assert.True(code == got, string.Join(' ', args) + ": " + said);
            Assert.Contains(says, said, StringComparison.Ordinal);
        }
        // This file was the source of one failed restore and the target of one failed backup, and
        // has to survive both.
        Assert.Equal("not a database", await File.ReadAllTextAsync(text));
        Assert.False(File.Exists(store.Settings["Storage:Sqlite"]!), "no store was made by a failed command");
        // The exact listing also rules out a partial backup named "b" or a leftover temporary
        // file. The names are sorted because GetFiles promises no order.
        Assert.Equal(["fake.dump", "notes.txt"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Joins standard output and error, in that order, so a check on the message holds whichever of
    /// the two the command wrote to.
    /// </summary>
    private static async Task<(int Code, string Said)> RunAsync(string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = await BackupCommand.RunAsync(args, output, error);
        return (code, output + error.ToString());
    }

    private static async Task<string> ReadyAsync(ApiClient api)
    {
        ApiAnswer answer = await ApiClient.GetAsync(new Uri(api.BaseAddress, "readyz"));
        return answer.Ok()["ready"]!.GetValue<bool>() ? "ready" : answer.Body;
    }

    /// <summary>
    /// Reduces a page to one "rank user score" line per entry, in page order, so two boards are
    /// equal only if the positions match; other fields of the page are left out.
    /// </summary>
    private static string[] Board(JsonObject page) => [.. page["ranks"]!.AsArray().Select(r =>
        $"{r!["rank"]} {r["user_id"]} {r["best_score"]}")];
}

/// <summary>
/// An empty store of its own for a backup test: a SQLite file not yet made, or a new PostgreSQL database (a
/// whole database, as the studio backs up), dropped at the end.
/// </summary>
internal sealed class BackupStore : IAsyncDisposable
{
    /// <summary>
    /// Exactly one of these two fields is set, and it tells DisposeAsync what to remove: the folder
    /// for SQLite, the database for PostgreSQL.
    /// </summary>
    private readonly string? _folder;
    private readonly string? _database;

    private BackupStore(IDictionary<string, string?> settings, string? folder, string? database)
    {
        Settings = settings;
        _folder = folder;
        _database = database;
    }

    public IDictionary<string, string?> Settings { get; }

    /// <summary>The settings as the command line gives them.</summary>
    public string[] Arguments => [.. Settings.Select(p => $"--{p.Key}={p.Value}")];

    /// <summary>
    /// Any provider other than Providers.Sqlite is treated as PostgreSQL, which needs a connection
    /// to a running server and throws without one.
    /// </summary>
    public static async Task<BackupStore> CreateAsync(string provider)
    {
        if (provider == Providers.Sqlite)
        {
            string folder = Path.Combine(Path.GetTempPath(), "korrin-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new BackupStore(new Dictionary<string, string?>
            {
                ["Storage:Provider"] = "sqlite",
                ["Storage:Sqlite"] = Path.Combine(folder, "korrin.db"),
            }, folder, null);
        }
        string connection = Providers.PostgresConnection ?? throw new InvalidOperationException(
            $"CI=true but {Providers.PostgresVariable} is not set: the PostgreSQL tests cannot run.");
        // The name is put into the SQL text because CREATE DATABASE takes no parameters.
        // Lower-case letters, digits and underscores need no quoting, and 14 + 32 = 46 characters
        // stay under PostgreSQL's limit of 63 bytes.
        string database = "korrin_backup_" + Guid.NewGuid().ToString("N");
        await using (var data = NpgsqlDataSource.Create(connection))
        await using (NpgsqlCommand create = data.CreateCommand($"CREATE DATABASE {database}"))
        {
            await create.ExecuteNonQueryAsync();
        }
        // Keeps the server and login of the test connection and replaces only the database and the
        // pool limit.
        return new BackupStore(new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "postgres",
            ["Storage:Postgres"] = new NpgsqlConnectionStringBuilder(connection) { Database = database, MaxPoolSize = 20 }.ToString(),
        }, null, database);
    }

    public async ValueTask DisposeAsync()
    {
        if (_folder is not null)
        {
            // Pooled connections keep the database file open after use, and on Windows an open
            // file would stop the folder from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(_folder, recursive: true);
        }
        if (_database is not null)
        {
            // Drops the database over the original test connection, since PostgreSQL refuses to
            // drop the database a session is connected to. FORCE ends sessions that are still open
            // on it, which would otherwise make the drop fail.
            NpgsqlConnection.ClearAllPools();
            await using var data = NpgsqlDataSource.Create(Providers.PostgresConnection!);
            await using NpgsqlCommand drop = data.CreateCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)");
            await drop.ExecuteNonQueryAsync();
        }
    }
}
