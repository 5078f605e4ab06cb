/*
 * Keeps one scores row per app, game and user, and reads boards in the order score descending,
 * then user id ascending. That order is shared by the page query, its cursor and the position
 * count, so all three must change together. Writes enter the database's write lock before opening
 * a write connection, while board pages go through ReadLaggingAsync. Positions are built from an
 * entry and the number of entries ahead of it. Virtual methods let a store substitute its own
 * counting or locking and inherit the rest.
 */
using System.Data.Common;
using System.Globalization;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Scores;

/// <summary>
/// The boards over either database: the SQL both agree on. The SQLite and PostgreSQL stores count positions
/// their own way (an index in memory, a count table) and answer first pages from it.
/// </summary>
internal abstract class SqlBoardStore(SqlDatabase database) : IBoardStore
{
    protected SqlDatabase Database { get; } = database;

    /// <summary>
    /// ReadBoardRow reads these columns by index, so their order is fixed. The inner join leaves
    /// out a score whose user has no users row.
    /// </summary>
    private const string BoardSelect =
        "SELECT s.user_id, s.score, u.username, u.firstname, u.lastname, s.state FROM scores s " +
        "JOIN users u ON u.id = s.user_id ";

    /// <summary>
    /// Inserts or improves the entry in a single statement, so no separate read of the old score is
    /// needed. On an improvement only score and updated_ms change; the entry keeps the state it
    /// has.
    /// </summary>
    public virtual async Task<bool> SubmitScoreAsync(string app, long gameId, long userId, long score, long nowMs)
    {
        using IDisposable? writeLock = await Database.EnterWriteAsync();
        // Opened after the lock is entered; using declarations dispose in reverse order, so the
        // connection also closes before the lock is released.
        await using DbConnection connection = await Database.OpenForWriteAsync();
        await using DbCommand command = Command(connection,
            // A new entry takes the state its account's entry already has (a first run verified after its replay).
            "INSERT INTO scores (app, game_id, user_id, score, updated_ms, state) VALUES (@a, @g, @u, @s, @now, " +
            "(SELECT t.state FROM score_states t WHERE t.app = @a AND t.game_id = @g AND t.user_id = @u)) " +
            "ON CONFLICT (app, game_id, user_id) DO UPDATE SET score = excluded.score, updated_ms = excluded.updated_ms " +
            "WHERE excluded.score > scores.score RETURNING score",
            ("a", app), ("g", gameId), ("u", userId), ("s", score), ("now", nowMs));
        // RETURNING yields a row only when something was written. With 500 stored, a send of 700
        // returns a row and gives true, while a second 500 fails the WHERE, returns none and gives
        // false.
        return await command.ExecuteScalarAsync() is not null and not DBNull;
    }

    /// <summary>
    /// Reads the bare scores row without the users join. PostgresBoardStore compares the result
    /// with what a replica showed, to notice a reader's entry that the replica lacks or holds with
    /// a lower score.
    /// </summary>
    public async Task<long?> ScoreOfAsync(string app, long gameId, long userId)
    {
        object? value = await Database.ScalarAsync(
            "SELECT score FROM scores WHERE app = @a AND game_id = @g AND user_id = @u",
            ("a", app), ("g", gameId), ("u", userId));
        return value is null ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With entries 900 (id 4), 700 (id 2) and 700 (id 9), the count for 700 and id 9 is 1 + 1 = 2.
    /// Both comparisons are strict, so the entry never counts itself.
    /// </summary>
    public virtual async Task<long> CountAheadAsync(string app, long gameId, long score, long userId)
    {
        // Two index range counts: strictly higher scores, then equal scores with a lower id.
        object? value = await Database.ScalarAsync(
            "SELECT (SELECT COUNT(*) FROM scores WHERE app = @a AND game_id = @g AND score > @s) + " +
            "(SELECT COUNT(*) FROM scores WHERE app = @a AND game_id = @g AND score = @s AND user_id < @u)",
            ("a", app), ("g", gameId), ("s", score), ("u", userId));
        return Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>Board pages are public and read often: they may come from a read replica.</summary>
    public virtual Task<IReadOnlyList<BoardRow>> PageAsync(string app, long gameId, long? afterScore, long afterUser,
        int limit) => Database.ReadLaggingAsync(connection => PageOnAsync(connection, app, gameId, afterScore, afterUser, limit));

    /// <summary>
    /// Continues after an entry rather than at an offset, so rows added higher up don't shift the
    /// next page. After the cursor (700, id 2), the entry 700 with id 9 is kept, 700 with id 2 is
    /// dropped and 650 follows.
    /// </summary>
    protected static async Task<IReadOnlyList<BoardRow>> PageOnAsync(DbConnection connection, string app, long gameId,
        long? afterScore, long afterUser, int limit)
    {
        // "score <= @s" opens the index range at the cursor; the second term drops the entries of that score
        // already read (ids up to the cursor's).
        string sql = afterScore is null
            ? FirstPageSql
            : BoardSelect + "WHERE s.app = @a AND s.game_id = @g AND s.score <= @s AND (s.score < @s OR s.user_id > @u) " +
              "ORDER BY s.score DESC, s.user_id ASC LIMIT @n";
        await using DbCommand command = afterScore is null
            ? Command(connection, sql, ("a", app), ("g", gameId), ("n", (long)limit))
            : Command(connection, sql, ("a", app), ("g", gameId), ("s", afterScore.Value), ("u", afterUser),
                ("n", (long)limit));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var rows = new List<BoardRow>(limit);
        while (await reader.ReadAsync())
        {
            rows.Add(ReadBoardRow(reader));
        }
        return rows;
    }

    /// <summary>
    /// The null score selects the first page, which leaves the 0 for the user id unused. Mine is
    /// looked up separately, so it is filled even when the reader stands below the page.
    /// </summary>
    public virtual async Task<(IReadOnlyList<BoardRow> Rows, RankedRow? Mine)> FirstPageAsync(string app, long gameId,
        long readerId, int limit) =>
        (await PageAsync(app, gameId, null, 0, limit), await RankedRowAsync(app, gameId, readerId));

    /// <summary>
    /// Kept as a constant without a closing semicolon so that PostgresBoardStore can join it to a
    /// second statement. The user id in the ORDER BY settles ties, without which pages could repeat
    /// or skip equal scores.
    /// </summary>
    protected const string FirstPageSql =
        BoardSelect + "WHERE s.app = @a AND s.game_id = @g ORDER BY s.score DESC, s.user_id ASC LIMIT @n";

    /// <summary>
    /// The entry is read first because the count needs its score; without an entry there is no
    /// position and the result is null. The + 1 turns "none ahead" into position 1.
    /// </summary>
    public virtual async Task<RankedRow?> RankedRowAsync(string app, long gameId, long userId)
    {
        BoardRow? row = await BoardRowAsync(app, gameId, userId);
        return row is null ? null : new RankedRow(row, await CountAheadAsync(app, gameId, row.Score, userId) + 1);
    }

    public async Task<BoardRow?> BoardRowAsync(string app, long gameId, long userId)
    {
        await using DbConnection connection = await Database.OpenAsync();
        await using DbCommand command = Command(connection,
            BoardSelect + "WHERE s.app = @a AND s.game_id = @g AND s.user_id = @u",
            ("a", app), ("g", gameId), ("u", userId));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? ReadBoardRow(reader) : null;
    }

    /// <summary>
    /// Expects the columns of BoardSelect at 0 to 5; a query may add more after them, as the
    /// PostgreSQL one does with its count at 6. User id and score must not be null, but state can
    /// be: a new entry gets NULL when its account has no score_states row.
    /// </summary>
    protected static BoardRow ReadBoardRow(DbDataReader r) =>
        new(Number(r, 0)!.Value, Number(r, 1)!.Value, Text(r, 2), Text(r, 3), Text(r, 4), Text(r, 5));

    /// <summary>The state of the account (score_states) and of its entry (the scores row) in one transaction.</summary>
    public virtual async Task SetStateAsync(string app, long gameId, long userId, string state)
    {
        using IDisposable? writeLock = await Database.EnterWriteAsync();
        await using DbConnection connection = await Database.OpenForWriteAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        // The UPDATE matches no row when the user has no entry yet. The state then waits in
        // score_states, from where SubmitScoreAsync copies it into the first entry.
        foreach (string sql in new[]
                 {
                     "INSERT INTO score_states (app, game_id, user_id, state) VALUES (@a, @g, @u, @s) " +
                     "ON CONFLICT (app, game_id, user_id) DO UPDATE SET state = excluded.state",
                     "UPDATE scores SET state = @s WHERE app = @a AND game_id = @g AND user_id = @u",
                 })
        {
            await using DbCommand command = Command(connection, sql, ("a", app), ("g", gameId), ("u", userId), ("s", state));
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync();
        }
        // Leaving the method by an exception before this point disposes the transaction
        // uncommitted, so neither table keeps the new state.
        await transaction.CommitAsync();
    }

    /// <summary>
    /// The deleted row's score comes back from the DELETE itself, and null means there was no
    /// entry. The score_states row stays, so a later first send takes up the same state again.
    /// </summary>
    public virtual async Task<long?> RemoveEntryAsync(string app, long gameId, long userId)
    {
        using IDisposable? writeLock = await Database.EnterWriteAsync();
        await using DbConnection connection = await Database.OpenForWriteAsync();
        await using DbCommand command = Command(connection,
            "DELETE FROM scores WHERE app = @a AND game_id = @g AND user_id = @u RETURNING score",
            ("a", app), ("g", gameId), ("u", userId));
        object? value = await command.ExecuteScalarAsync();
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// No game id in the filter: with 300 on one board of the app and 900 on another, the result is
    /// 900.
    /// </summary>
    public async Task<long?> BestScoreAsync(string app, long userId)
    {
        object? value = await Database.ScalarAsync("SELECT MAX(score) FROM scores WHERE user_id = @u AND app = @a",
            ("u", userId), ("a", app));
        return value is null ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }
}
