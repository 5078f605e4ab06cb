using System.Collections.Concurrent;
using System.Data.Common;
using Korrin.Server.Storage;

namespace Korrin.Server.Scores;

/// <summary>
/// The boards on SQLite. Because every write passes through this process, board positions come from an
/// in-memory index of each board, loaded on first use, instead of counting rows, and a first page (the board's
/// top, the reader's entry and names) is answered from memory that each write it concerns brings up to date.
/// </summary>
internal sealed class SqliteBoardStore(SqlDatabase database, SqliteBoardNames names) : SqlBoardStore(database)
{
    private readonly ConcurrentDictionary<(string App, long Game), SqliteBoard> _boards = new();

    public override async Task<bool> SubmitScoreAsync(string app, long gameId, long userId, long score, long nowMs)
    {
        bool better = await base.SubmitScoreAsync(app, gameId, userId, score, nowMs);
        if (better)
        {
            // After the commit, so a page read that started before it cannot be kept as the board's top.
            BoardOf(app, gameId).Update(userId, score, names.Version);
        }
        return better;
    }

    public override async Task<long?> RemoveEntryAsync(string app, long gameId, long userId)
    {
        long? removed = await base.RemoveEntryAsync(app, gameId, userId);
        if (removed is not null)
        {
            BoardOf(app, gameId).Remove(userId);
        }
        return removed;
    }

    public override async Task SetStateAsync(string app, long gameId, long userId, string state)
    {
        await base.SetStateAsync(app, gameId, userId, state);
        BoardOf(app, gameId).SetState(userId, state);
    }

    public override async Task<long> CountAheadAsync(string app, long gameId, long score, long userId)
    {
        SqliteBoard board = BoardOf(app, gameId);
        await board.EnsureLoadedAsync(Database, app, gameId);
        return board.CountAhead(score, userId);
    }

    /// <summary>
    /// The first page from memory: the board's top entries as last read (read again after a change that reaches
    /// them) and the reader's entry from the board index and the names kept in memory.
    /// </summary>
    public override async Task<(IReadOnlyList<BoardRow> Rows, RankedRow? Mine)> FirstPageAsync(string app, long gameId,
        long readerId, int limit)
    {
        SqliteBoard board = BoardOf(app, gameId);
        await board.EnsureLoadedAsync(Database, app, gameId);
        IReadOnlyList<BoardRow> top = await TopAsync(board, app, gameId, limit);
        return (top, await RankedRowOfAsync(board, userId: readerId));
    }

    public override async Task<RankedRow?> RankedRowAsync(string app, long gameId, long userId)
    {
        SqliteBoard board = BoardOf(app, gameId);
        await board.EnsureLoadedAsync(Database, app, gameId);
        return await RankedRowOfAsync(board, userId);
    }

    private async Task<RankedRow?> RankedRowOfAsync(SqliteBoard board, long userId)
    {
        if (board.ScoreAndAhead(userId) is not { } entry)
        {
            return null;
        }
        SqliteBoardNames.Names shown = await names.OfAsync(userId);
        return new RankedRow(new BoardRow(userId, entry.Score, shown.Username, shown.FirstName, shown.LastName, entry.State),
            entry.Ahead + 1);
    }

    private async Task<IReadOnlyList<BoardRow>> TopAsync(SqliteBoard board, string app, long gameId, int limit)
    {
        long version = board.TopVersion + names.Version;
        if (board.CachedTop(limit, version) is { } cached)
        {
            return cached;
        }
        await using DbConnection connection = await Database.OpenAsync();
        IReadOnlyList<BoardRow> rows = await PageOnAsync(connection, app, gameId, null, 0, limit);
        board.KeepTop(rows, limit, version);
        return rows;
    }

    private SqliteBoard BoardOf(string app, long gameId) =>
        _boards.TryGetValue((app, gameId), out SqliteBoard? board) ? board : _boards.GetOrAdd((app, gameId), _ => new SqliteBoard());
}
