using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Korrin.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode, owned by one server process. Readers run in parallel;
/// writers take turns on an in-process lock, so they never spin on the file lock. Because every write passes
/// through this process, board positions come from an in-memory index of each board, loaded on first use,
/// instead of counting rows, and a first page (the board's top, the reader's entry and names) is answered from
/// memory that each write it concerns brings up to date.
/// </summary>
internal sealed class SqliteStore : SqlStore, IDisposable
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string App, long Game), Board> _boards = new();

    /// <summary>How many users' names are kept in memory before the list starts over.</summary>
    private const int NamesKept = 200_000;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, Names> _names = new();
    private long _namesVersion;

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
            // After the commit, so a page read that started before it cannot be kept as the board's top.
            BoardOf(app, gameId).Update(userId, score, Volatile.Read(ref _namesVersion));
        }
        return better;
    }

    public override async Task<long> CountAheadAsync(string app, long gameId, long score, long userId)
    {
        Board board = BoardOf(app, gameId);
        await board.EnsureLoadedAsync(this, app, gameId);
        return board.CountAhead(score, userId);
    }

    /// <summary>
    /// The first page from memory: the board's top entries as last read (read again after a change that reaches
    /// them) and the reader's entry from the board index and the names kept in memory.
    /// </summary>
    public override async Task<(IReadOnlyList<BoardRow> Rows, RankedRow? Mine)> FirstPageAsync(string app, long gameId,
        long readerId, int limit)
    {
        Board board = BoardOf(app, gameId);
        await board.EnsureLoadedAsync(this, app, gameId);
        IReadOnlyList<BoardRow> top = await TopAsync(board, app, gameId, limit);
        return (top, await RankedRowOfAsync(board, userId: readerId));
    }

    public override async Task<RankedRow?> RankedRowAsync(string app, long gameId, long userId)
    {
        Board board = BoardOf(app, gameId);
        await board.EnsureLoadedAsync(this, app, gameId);
        return await RankedRowOfAsync(board, userId);
    }

    private async Task<RankedRow?> RankedRowOfAsync(Board board, long userId)
    {
        if (board.ScoreAndAhead(userId) is not { } entry)
        {
            return null;
        }
        Names names = await NamesOfAsync(userId);
        return new RankedRow(new BoardRow(userId, entry.Score, names.Username, names.FirstName, names.LastName),
            entry.Ahead + 1);
    }

    private async Task<IReadOnlyList<BoardRow>> TopAsync(Board board, string app, long gameId, int limit)
    {
        long version = board.TopVersion + Volatile.Read(ref _namesVersion);
        if (board.CachedTop(limit, version) is { } cached)
        {
            return cached;
        }
        await using DbConnection connection = await OpenAsync();
        IReadOnlyList<BoardRow> rows = await PageOnAsync(connection, app, gameId, null, 0, limit);
        board.KeepTop(rows, limit, version);
        return rows;
    }

    /// <summary>A user's names as boards show them, kept in memory; every change of them passes through this store.</summary>
    private async Task<Names> NamesOfAsync(long userId)
    {
        if (_names.TryGetValue(userId, out Names? known))
        {
            return known;
        }
        long version = Volatile.Read(ref _namesVersion);
        await using DbConnection connection = await OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT username, firstname, lastname FROM users WHERE id = @u", ("u", userId));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        Names names = await reader.ReadAsync()
            ? new Names(reader.IsDBNull(0) ? null : reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2))
            : new Names(null, null, null);
        if (_names.Count >= NamesKept)
        {
            _names.Clear();
        }
        // Kept only when no name changed meanwhile, so an older read never hides a newer name.
        if (Volatile.Read(ref _namesVersion) == version)
        {
            _names.TryAdd(userId, names);
        }
        return names;
    }

    public override async Task UpgradeAnonymousAsync(long id, NewUser credentials)
    {
        await base.UpgradeAnonymousAsync(id, credentials);
        NamesChanged(id);
    }

    public override async Task UpdateProfileAsync(long id, ProfileUpdate update)
    {
        await base.UpdateProfileAsync(id, update);
        NamesChanged(id);
    }

    public override async Task SetUsernameAsync(long id, string username)
    {
        await base.SetUsernameAsync(id, username);
        NamesChanged(id);
    }

    /// <summary>After a name change is committed: forget the user's names and every board's top (rare).</summary>
    private void NamesChanged(long userId)
    {
        Interlocked.Increment(ref _namesVersion);
        _names.TryRemove(userId, out _);
    }

    private Board BoardOf(string app, long gameId) =>
        _boards.TryGetValue((app, gameId), out Board? board) ? board : _boards.GetOrAdd((app, gameId), _ => new Board());

    public void Dispose()
    {
        _writeLock.Dispose();
        ReleaseFile();
    }

    /// <summary>Closes this store's pooled connections (only its own: other stores in the process keep theirs).</summary>
    private void ReleaseFile()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private sealed record Names(string? Username, string? FirstName, string? LastName);

    /// <summary>
    /// A board's index, its loading state and its top entries as last read. An update that arrives before the
    /// load is dropped (the load reads the committed row); one that arrives during or after the load is applied.
    /// Reads of the index share a reader lock; updates take it alone.
    /// </summary>
    private sealed class Board
    {
        private readonly SemaphoreSlim _load = new(1, 1);
        private readonly ReaderWriterLockSlim _lock = new();
        private RankIndex? _index;
        private bool _loading;
        private long _topVersion;
        private (IReadOnlyList<BoardRow> Rows, int Limit, long Version)? _top;

        /// <summary>Changes each time the top entries may have changed.</summary>
        public long TopVersion => Volatile.Read(ref _topVersion);

        public void Update(long userId, long score, long namesVersion)
        {
            _lock.EnterWriteLock();
            try
            {
                if (_index is not null || _loading)
                {
                    (_index ??= new RankIndex()).Update(userId, score);
                }
                // Only a kept, current top that the score cannot reach stays; otherwise (a score that reaches it, a
                // user in it, or no current top, which a page read may be fetching right now) the version moves on.
                bool unaffected = _top is { } top && top.Version == _topVersion + namesVersion
                    && top.Rows.Count == top.Limit && score < top.Rows[^1].Score
                    && !top.Rows.Any(row => row.UserId == userId);
                if (!unaffected)
                {
                    _top = null;
                    Interlocked.Increment(ref _topVersion);
                }
            }
            finally
            {
                _lock.ExitWriteLock();
            }
        }

        public IReadOnlyList<BoardRow>? CachedTop(int limit, long version)
        {
            _lock.EnterReadLock();
            try
            {
                return _top is { } top && top.Limit == limit && top.Version == version ? top.Rows : null;
            }
            finally
            {
                _lock.ExitReadLock();
            }
        }

        /// <summary>Keeps a top read while the board stood at <paramref name="version"/>, unless it changed since.</summary>
        public void KeepTop(IReadOnlyList<BoardRow> rows, int limit, long version)
        {
            _lock.EnterWriteLock();
            try
            {
                _top = (rows, limit, version);
            }
            finally
            {
                _lock.ExitWriteLock();
            }
        }

        public async Task EnsureLoadedAsync(SqliteStore store, string app, long gameId)
        {
            if (Volatile.Read(ref _index) is not null && !Volatile.Read(ref _loading))
            {
                return;
            }
            await _load.WaitAsync();
            try
            {
                if (_index is not null && !_loading)
                {
                    return;
                }
                _lock.EnterWriteLock();
                _loading = true;
                _lock.ExitWriteLock();
                var index = new RankIndex();
                await using DbConnection connection = await store.OpenAsync();
                await using DbCommand command = Command(connection,
                    "SELECT user_id, score FROM scores WHERE app = @a AND game_id = @g", ("a", app), ("g", gameId));
                await using DbDataReader reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    index.Update(reader.GetInt64(0), reader.GetInt64(1));
                }
                _lock.EnterWriteLock();
                try
                {
                    // Updates applied while loading went into a started index: fold them in (scores only rise).
                    if (_index is not null)
                    {
                        index.MergeFrom(_index);
                    }
                    _index = index;
                    _loading = false;
                }
                finally
                {
                    _lock.ExitWriteLock();
                }
            }
            finally
            {
                _load.Release();
            }
        }

        public long CountAhead(long score, long userId)
        {
            _lock.EnterReadLock();
            try
            {
                return _index!.CountAhead(score, userId);
            }
            finally
            {
                _lock.ExitReadLock();
            }
        }

        /// <summary>The user's score and how many entries sort before it, read together; null without a score.</summary>
        public (long Score, long Ahead)? ScoreAndAhead(long userId)
        {
            _lock.EnterReadLock();
            try
            {
                return _index!.ScoreOf(userId) is { } score ? (score, _index.CountAhead(score, userId)) : null;
            }
            finally
            {
                _lock.ExitReadLock();
            }
        }
    }

    private sealed class Releaser(SemaphoreSlim semaphore) : IDisposable
    {
        private SemaphoreSlim? _semaphore = semaphore;

        public void Dispose() => Interlocked.Exchange(ref _semaphore, null)?.Release();
    }
}
