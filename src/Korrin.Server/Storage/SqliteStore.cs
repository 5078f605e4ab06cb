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

    public SqliteStore(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using SqliteCommand wal = connection.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode=WAL;";
        wal.ExecuteNonQuery();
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
