using System.Data.Common;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Scores;

/// <summary>
/// A board's index, its loading state and its top entries as last read. An update that arrives before the
/// load is dropped (the load reads the committed row); one that arrives during or after the load is applied.
/// Reads of the index share a reader lock; updates take it alone. Beside the index, the states the board's accounts'
/// entries show (score_states, which each entry's row copies), kept the same way.
/// </summary>
internal sealed class SqliteBoard
{
    private readonly SemaphoreSlim _load = new(1, 1);
    private readonly ReaderWriterLockSlim _lock = new();
    private RankIndex? _index;
    private Dictionary<long, string> _states = [];
    private Dictionary<long, string>? _statesWhileLoading;
    private bool _loading;
    private bool _removedWhileLoading;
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

    /// <summary>After a state change is committed: keeps it (when loaded, or loading) and drops the kept top.</summary>
    public void SetState(long userId, string state)
    {
        _lock.EnterWriteLock();
        try
        {
            if (_loading)
            {
                (_statesWhileLoading ??= [])[userId] = state;
            }
            if (_index is not null)
            {
                _states[userId] = state;
            }
            _top = null;
            Interlocked.Increment(ref _topVersion);
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    /// <summary>Takes a removed entry out of the index and drops the kept top.</summary>
    public void Remove(long userId)
    {
        _lock.EnterWriteLock();
        try
        {
            _index?.Delete(userId);
            // A load running now may have read the entry before it went: that load is not kept.
            _removedWhileLoading |= _loading;
            _top = null;
            Interlocked.Increment(ref _topVersion);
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

    public async Task EnsureLoadedAsync(SqlDatabase database, string app, long gameId)
    {
        if (Volatile.Read(ref _index) is not null && !Volatile.Read(ref _loading))
        {
            return;
        }
        await _load.WaitAsync();
        try
        {
            // Loads again when a removal came during the load (the load may have read the removed entry).
            while (_index is null || _loading)
            {
                _lock.EnterWriteLock();
                _loading = true;
                _lock.ExitWriteLock();
                var index = new RankIndex();
                await using DbConnection connection = await database.OpenAsync();
                await using DbCommand command = Command(connection,
                    "SELECT user_id, score FROM scores WHERE app = @a AND game_id = @g", ("a", app), ("g", gameId));
                await using DbDataReader reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    index.Update(reader.GetInt64(0), reader.GetInt64(1));
                }
                var states = new Dictionary<long, string>();
                await using (DbCommand read = Command(connection,
                    "SELECT user_id, state FROM score_states WHERE app = @a AND game_id = @g", ("a", app), ("g", gameId)))
                await using (DbDataReader stateReader = await read.ExecuteReaderAsync())
                {
                    while (await stateReader.ReadAsync())
                    {
                        states[stateReader.GetInt64(0)] = stateReader.GetString(1);
                    }
                }
                _lock.EnterWriteLock();
                try
                {
                    // Updates applied while loading went into a started index: fold them in (scores only rise).
                    if (_index is not null)
                    {
                        index.MergeFrom(_index);
                    }
                    // States set while loading are newer than any the load may have read.
                    foreach (KeyValuePair<long, string> set in _statesWhileLoading ?? [])
                    {
                        states[set.Key] = set.Value;
                    }
                    _statesWhileLoading = null;
                    _states = states;
                    _index = _removedWhileLoading ? null : index;
                    _removedWhileLoading = false;
                    _loading = false;
                }
                finally
                {
                    _lock.ExitWriteLock();
                }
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

    /// <summary>The user's score, how many entries sort before it and the state it shows, read together; null without
    /// a score.</summary>
    public (long Score, long Ahead, string? State)? ScoreAndAhead(long userId)
    {
        _lock.EnterReadLock();
        try
        {
            return _index!.ScoreOf(userId) is { } score
                ? (score, _index.CountAhead(score, userId), _states.GetValueOrDefault(userId))
                : null;
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }
}
