using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Korrin.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode, owned by one server process. Readers run in parallel;
/// writers take turns on an in-process lock, so they never spin on the file lock. Because every write passes
/// through this process, board positions come from an in-memory index of each board, loaded on first use,
/// instead of counting rows.
/// </summary>
internal sealed class SqliteStore : SqlStore, IDisposable
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly Dictionary<(string App, long Game), Board> _boards = new();

    /// <summary>Opens the database file, making a fresh one only where no file exists.</summary>
    /// <param name="path">The database file.</param>
    /// <param name="quickCheck">Whether to run SQLite's quick integrity check before serving.</param>
    /// <exception cref="DatabaseFileException">The file exists but is empty, damaged or not a database.</exception>
    public SqliteStore(string path, bool quickCheck = true)
    {
        string full = Path.GetFullPath(path);
        PrivateFiles.CreateFolder(Path.GetDirectoryName(full)!);
        if (!File.Exists(full))
        {
            CreateFresh(full);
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
            SqliteConnection.ClearAllPools();
            throw new DatabaseFileException($"The database file {full} cannot be opened as a SQLite database " +
                $"({e.Message}). Move it away to start with a fresh database, or put back a backup.", e);
        }
        catch (DatabaseFileException)
        {
            SqliteConnection.ClearAllPools();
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
        using SqliteDataReader reader = check.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read())
        {
            problems.Add(reader.GetString(0));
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

    protected override async ValueTask<DbConnection> OpenAsync()
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync();
        return connection;
    }

    protected override async ValueTask<DbConnection> OpenForWriteAsync()
    {
        DbConnection connection = await OpenAsync();
        // WAL with NORMAL sync: a crash of the process loses nothing; a power cut may lose the last commits. Only
        // commits use the setting, so reads skip the statement.
        await using DbCommand pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous=NORMAL;";
        await pragma.ExecuteNonQueryAsync();
        return connection;
    }

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19 };

    protected override async ValueTask<IDisposable?> EnterWriteAsync()
    {
        await _writeLock.WaitAsync();
        return new Releaser(_writeLock);
    }

    public override async Task<bool> SubmitScoreAsync(string app, long gameId, long userId, long score, long nowMs)
    {
        bool better = await base.SubmitScoreAsync(app, gameId, userId, score, nowMs);
        if (better)
        {
            BoardOf(app, gameId).Update(userId, score);
        }
        return better;
    }

    public override async Task<long> CountAheadAsync(string app, long gameId, long score, long userId)
    {
        Board board = BoardOf(app, gameId);
        await board.EnsureLoadedAsync(this, app, gameId);
        return board.CountAhead(score, userId);
    }

    private Board BoardOf(string app, long gameId)
    {
        lock (_boards)
        {
            if (!_boards.TryGetValue((app, gameId), out Board? board))
            {
                board = new Board();
                _boards[(app, gameId)] = board;
            }
            return board;
        }
    }

    public void Dispose()
    {
        _writeLock.Dispose();
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// A board's index and its loading state. An update that arrives before the load is dropped (the load reads
    /// the committed row); one that arrives during or after the load is applied, waiting for the load to end.
    /// </summary>
    private sealed class Board
    {
        private readonly SemaphoreSlim _gate = new(1, 1);
        private RankIndex? _index;
        private bool _loading;

        public void Update(long userId, long score)
        {
            _gate.Wait();
            try
            {
                if (_index is not null || _loading)
                {
                    (_index ??= new RankIndex()).Update(userId, score);
                }
            }
            finally
            {
                _gate.Release();
            }
        }

        public async Task EnsureLoadedAsync(SqliteStore store, string app, long gameId)
        {
            if (Volatile.Read(ref _index) is not null && !_loading)
            {
                return;
            }
            await _gate.WaitAsync();
            try
            {
                if (_index is not null && !_loading)
                {
                    return;
                }
                _loading = true;
                var index = new RankIndex();
                await using DbConnection connection = await store.OpenAsync();
                await using DbCommand command = Command(connection,
                    "SELECT user_id, score FROM scores WHERE app = @a AND game_id = @g", ("a", app), ("g", gameId));
                await using DbDataReader reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    index.Update(reader.GetInt64(0), reader.GetInt64(1));
                }
                _index = index;
                _loading = false;
            }
            finally
            {
                _gate.Release();
            }
        }

        public long CountAhead(long score, long userId)
        {
            _gate.Wait();
            try
            {
                return _index!.CountAhead(score, userId);
            }
            finally
            {
                _gate.Release();
            }
        }
    }

    private sealed class Releaser(SemaphoreSlim semaphore) : IDisposable
    {
        private SemaphoreSlim? _semaphore = semaphore;

        public void Dispose() => Interlocked.Exchange(ref _semaphore, null)?.Release();
    }
}
