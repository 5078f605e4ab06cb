using System.Runtime.InteropServices;
using Korrin.API.NET;

namespace Korrin.Server.Tests;

/// <summary>What the server does with the SQLite file it is given: refuses a file it cannot trust, keeps it private.</summary>
public sealed class DatabaseFileTests
{
    /// <summary>
    /// Only the settings are taken from the fixture; the servers here are started by the tests
    /// themselves.
    /// </summary>
    private static readonly IDictionary<string, string?> Settings = new ServerFixture().Settings;

    /// <summary>
    /// Sets the file mode mask for the whole process, not just the calling thread, and returns the
    /// previous one, which the caller must restore.
    /// </summary>
    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint SetUmask(uint mask);

    private static Task<KorrinServerHandle> StartAsync(string path, bool quickCheck = true)
    {
        // Copied for each call, so switching the check off for one server does not change the
        // shared settings.
        var settings = new Dictionary<string, string?>(Settings) { ["Storage:SqliteQuickCheck"] = quickCheck ? "true" : "false" };
        return KorrinServerHost.StartAsync(new KorrinServerOptions { SqlitePath = path, EnvironmentName = "Testing", Settings = settings });
    }

    /// <summary>
    /// A folder of its own for each call lets a test assert the exact list of files in it.
    /// </summary>
    private static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "korrin-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// A database with ten accounts and their saves, stopped cleanly so everything is in the main file, and a row of
    /// its own at the end: its last page is then that row's (whatever the schema's size), which only the integrity
    /// check reads.
    /// </summary>
    private static async Task<string> DatabaseWithAccountsAsync(string folder)
    {
        string path = Path.Combine(folder, "korrin.db");
        await using (KorrinServerHandle server = await StartAsync(path))
        {
            var api = new ApiClient(server.BaseAddress);
            for (int i = 0; i < 10; i++)
            {
                Session account = await api.RegisterAsync($"page-{i}@mail.example");
                // Saves of some size, so the file's last pages hold rows (not the schema, whose pages come first).
                (await api.PostAsync("/user/data/push", account,
                    ("user_data", "{\"notes\":\"" + new string((char)('a' + i), 3000) + "\"}"))).Ok();
            }
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            await connection.OpenAsync();
            await using Microsoft.Data.Sqlite.SqliteCommand tail = connection.CreateCommand();
            tail.CommandText = "CREATE TABLE test_tail (x BLOB); INSERT INTO test_tail VALUES (zeroblob(20000)); " +
                "PRAGMA wal_checkpoint(TRUNCATE);";
            await tail.ExecuteNonQueryAsync();
        }
        return path;
    }

    /// <summary>
    /// Pairs the kind of damage with a phrase the refusal must contain, so each case has to fail
    /// for its own reason. The third kind falls to the default branch of the switch.
    /// </summary>
    public static TheoryData<string, string> UnusableFiles => new()
    {
        { "empty", "empty (0 bytes)" },
        { "garbage", "cannot be opened as a SQLite database" },
        { "last page overwritten", "integrity check" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public async Task An_existing_file_that_is_empty_or_damaged_stops_the_start_and_is_left_as_it_was(string kind, string said)
    {
        string folder = NewFolder();
        string path = Path.Combine(folder, "korrin.db");
        switch (kind)
        {
            case "empty":
                await File.WriteAllBytesAsync(path, []);
                break;
            case "garbage":
                await File.WriteAllTextAsync(path, "this is not a database, but it is someone's file\n");
                break;
            default:
                path = await DatabaseWithAccountsAsync(folder);
                await using (FileStream file = File.Open(path, FileMode.Open, FileAccess.ReadWrite))
                {
                    // Overwrites the last 4,096 bytes, SQLite's default page size. The header at
                    // the start stays whole, so the file still opens and the damage is left for
                    // the integrity check to find.
                    file.Seek(-4096, SeekOrigin.End);
                    file.Write(Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray());
                }
                break;
        }
        // Taken after the damage and before the start, as the state the server must leave
        // untouched.
        byte[] before = await File.ReadAllBytesAsync(path);
        // The in-process host (the game) catches this type and runs offline with the message as its warning.
        InvalidOperationException refused = await Assert.ThrowsAnyAsync<InvalidOperationException>(() => StartAsync(path));
        Assert.Contains(path, refused.Message);
        Assert.Contains(said, refused.Message);
        Assert.Equal(before, await File.ReadAllBytesAsync(path));
        // The database is still the folder's only file, so the refused start left no journal, WAL
        // or renamed copy beside it.
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    [Fact]
    public async Task The_integrity_check_is_a_setting_and_a_missing_file_is_made_fresh()
    {
        string folder = NewFolder();
        string path = await DatabaseWithAccountsAsync(folder);
        await using (KorrinServerHandle again = await StartAsync(path))
        {
            // A sound file passes the check and keeps its accounts.
            (await new ApiClient(again.BaseAddress).PostAsync("/user/login", ("mail", "page-3@mail.example"),
                ("password", "secret-pass"))).Ok();
        }
        // Puts everything in the main file and releases it before its tail is overwritten.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await using (FileStream file = File.Open(path, FileMode.Open, FileAccess.ReadWrite))
        {
            file.Seek(-4096, SeekOrigin.End);
            // The same bytes that stop the start in the theory above. The lambda uses only the
            // index, so the array merely supplies the length.
            file.Write(new byte[4096].Select((_, i) => (byte)(i * 37 + 11)).ToArray());
        }
        // With the check off, the damaged file no longer stops the start, and the server can still
        // create a user.
        await using (KorrinServerHandle unchecked_ = await StartAsync(path, quickCheck: false))
        {
            (await new ApiClient(unchecked_.BaseAddress).PostAsync("/user/create/anonymous")).Ok();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The "new" folder does not exist yet, so the server has to make it. The unknown mail then
        // shows that the file began empty and took nothing from korrin.db.
        string fresh = Path.Combine(folder, "new", "fresh.db");
        await using KorrinServerHandle made = await StartAsync(fresh);
        (await new ApiClient(made.BaseAddress).PostAsync("/user/login", ("mail", "page-3@mail.example"), ("password", "secret-pass")))
            .Fails(ERROR_STATUS.USER_NOT_FOUND);
    }

    [Fact]
    public async Task The_folder_and_the_database_files_are_private_whatever_the_umask()
    {
        // Windows has neither umask nor Unix file modes, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // Neither "data" nor "server" exists yet. Both are made by the server, and both modes are
        // checked below.
        string folder = Path.Combine(NewFolder(), "data", "server");
        string path = Path.Combine(folder, "korrin.db");
        // This mask removes only the write bits of group and others: a file asked for as 0666
        // would become 0644. The stricter modes asserted below therefore cannot come from the
        // mask.
        uint previous = SetUmask(0b000_010_010); // 022: what most desktops run with
        try
        {
            await using KorrinServerHandle server = await StartAsync(path);
            var api = new ApiClient(server.BaseAddress);
            await api.RegisterAsync("private@mail.example");
            // Other tests clear SQLite's connection pools, and the last connection to close removes the WAL: an
            // unpooled connection of our own keeps it (SQLite makes it with the database file's mode either way).
            await using var held = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            await held.OpenAsync();
            await using (var read = held.CreateCommand())
            {
                read.CommandText = "SELECT COUNT(*) FROM users";
                // Running a query makes SQLite really open the file, which it otherwise puts off.
                // One user is registered so far, and SQLite counts come back as long.
                Assert.Equal(1L, await read.ExecuteScalarAsync());
            }
            // Writes once more while the connection above is held, so a WAL exists for the checks
            // even if an earlier one was removed.
            await api.RegisterAsync("private-2@mail.example");
            // Mode 0700, for the database folder and for the parent made along with it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.GetDirectoryName(folder)!));
            // The database and the WAL and index files SQLite makes beside it while the server runs.
            foreach (string file in new[] { path, path + "-wal", path + "-shm" })
            {
                Assert.True(File.Exists(file), file);
                // Mode 0600: the WAL can hold the same rows as the database, so it needs the same
                // protection.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
        finally
        {
            SetUmask(previous);
        }
    }
}
