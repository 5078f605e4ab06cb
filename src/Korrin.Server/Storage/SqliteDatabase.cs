using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Korrin.Server.Storage;

/// <summary>
/// The embedded database: one SQLite file in WAL mode, owned by one server process. Readers run in parallel;
/// writers take turns on an in-process lock, so they never spin on the file lock. Because every write passes
/// through this process, the boards' store may answer from memory that each write it concerns brings up to date
/// (see SqliteBoardStore).
/// </summary>
internal sealed class SqliteDatabase : SqlDatabase
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    /// <summary>Opens the database file, making a fresh one only where no file exists.</summary>
    /// <param name="path">The database file.</param>
    /// <param name="quickCheck">Whether to run SQLite's quick integrity check before serving.</param>
    /// <exception cref="DatabaseFileException">The file exists but is empty, damaged or not a database.</exception>
    public SqliteDatabase(string path, bool quickCheck = true)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            throw new DatabaseFileException($"The database file {full} is a folder. Set Storage:Sqlite to a file " +
                "path (such as data/korrin.db), or move the folder away.");
        }
        bool exists = File.Exists(full);
        if (!exists)
        {
            try
            {
                PrivateFiles.CreateFolder(Path.GetDirectoryName(full)!);
                CreateFresh(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DatabaseFileException($"The database file {full} cannot be made ({e.Message}). Check that " +
                    "its folder can be written by this user, or set Storage:Sqlite to another path.", e);
            }
        }
        else if (new FileInfo(full).Length == 0)
        {
            // A database this server made always has its header; an empty file is someone else's, or what is left
            // of a lost one, and treating it as new would silently start over.
            throw new DatabaseFileException($"The database file {full} is empty (0 bytes), so it is not a database " +
                "this server made. Move it away to start with a fresh database, or put back a backup.");
        }
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        try
        {
            using var connection = new SqliteConnection(_connectionString);
            connection.Open();
            Run(connection, "PRAGMA journal_mode=WAL;");
            if (quickCheck)
            {
                QuickCheck(connection, full);
            }
        }
        catch (SqliteException e)
        {
            ReleaseFile();
            throw new DatabaseFileException($"The database file {full} cannot be opened as a SQLite database " +
                $"({e.Message}). Move it away to start with a fresh database, or put back a backup.", e);
        }
        catch (DatabaseFileException)
        {
            ReleaseFile();
            throw;
        }
    }

    /// <summary>
    /// Makes a new database under a temporary name, readable by this user only, with its header written, and
    /// only then moves it into place: a fresh database is never an empty file, and a crash leaves no half of one.
    /// SQLite gives the WAL and index files it makes later the database file's own permissions.
    /// </summary>
    private static void CreateFresh(string full)
    {
        string temporary = full + ".new-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            PrivateFiles.CreateFile(temporary).Dispose();
            var builder = new SqliteConnectionStringBuilder { DataSource = temporary, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
            using (var connection = new SqliteConnection(builder.ToString()))
            {
                connection.Open();
                Run(connection, "CREATE TABLE IF NOT EXISTS korrin_schema (version BIGINT NOT NULL)");
                Run(connection, "PRAGMA journal_mode=WAL;");
            }
            File.Move(temporary, full, overwrite: false);
        }
        finally
        {
            foreach (string leftover in new[] { temporary, temporary + "-wal", temporary + "-shm", temporary + "-journal" })
            {
                File.Delete(leftover);
            }
        }
    }

    /// <summary>SQLite's quick integrity check: a damaged page that reads would pass would fail a later write.</summary>
    private static void QuickCheck(SqliteConnection connection, string full)
    {
        using SqliteCommand check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check(5);";
        var problems = new List<string>();
        try
        {
            using SqliteDataReader reader = check.ExecuteReader();
            while (reader.Read())
            {
                problems.Add(reader.GetString(0));
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // A page so damaged that the check itself stops on it (SQLITE_CORRUPT, SQLITE_NOTADB) is what it looks for.
            problems.Add(e.Message);
        }
        if (problems is ["ok"])
        {
            return;
        }
        throw new DatabaseFileException($"The database file {full} is damaged: the integrity check found " +
            string.Join("; ", problems) + ". Put back a backup, or move it away to start with a fresh database " +
            "(Storage:SqliteQuickCheck=false skips the check).");
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    protected override string IdentityColumn => "INTEGER PRIMARY KEY";

    public override async ValueTask<DbConnection> OpenAsync()
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync();
        return connection;
    }

    public override async ValueTask<DbConnection> OpenForWriteAsync()
    {
        DbConnection connection = await OpenAsync();
        // WAL with NORMAL sync: a crash of the process loses nothing; a power cut may lose the last commits. Only
        // commits use the setting, so reads skip the statement.
        await using DbCommand pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous=NORMAL;";
        await pragma.ExecuteNonQueryAsync();
        return connection;
    }

    public override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19 };

    /// <summary>Busy or locked past the time-out, an I/O error, a full disk, or a file that cannot be opened.</summary>
    public override bool IsUnavailable(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 5 or 6 or 10 or 13 or 14 };

    public override async ValueTask<IDisposable?> EnterWriteAsync()
    {
        await _writeLock.WaitAsync();
        return new Releaser(_writeLock);
    }

    public override void Dispose()
    {
        _writeLock.Dispose();
        ReleaseFile();
    }

    /// <summary>Closes this database's pooled connections (only its own: other databases in the process keep theirs).</summary>
    private void ReleaseFile()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private sealed class Releaser(SemaphoreSlim semaphore) : IDisposable
    {
        private SemaphoreSlim? _semaphore = semaphore;

        public void Dispose() => Interlocked.Exchange(ref _semaphore, null)?.Release();
    }
}
