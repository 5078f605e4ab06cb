/*
 * Keeps per-game scores, save data, coin balances and owned products in SQL. Writes enter the
 * write lock first, then open a write connection and run their commands; because disposal runs in
 * reverse, the connection closes before the lock is released. Reads take no lock, and board pages
 * go through ReadLaggingAsync, so they may trail the writes. Where a change depends on the stored
 * value, the condition sits inside the statement and RETURNING tells whether a row was touched.
 * Buying and activating need several statements, so they share one transaction, which is assigned
 * to each command by hand.
 */
using System.Data.Common;
using System.Globalization;

namespace Korrin.Server.Storage;

/// <summary>Scores, saves, coins and owned products.</summary>
internal abstract partial class SqlStore
{
    /// <summary>
    /// The column order is a contract with ReadBoardRow, which reads by position. The inner join
    /// leaves out a score whose user row does not exist. The trailing space matters because callers
    /// append their WHERE directly.
    /// </summary>
    private const string BoardSelect =
        "SELECT s.user_id, s.score, u.username, u.firstname, u.lastname FROM scores s " +
        "JOIN users u ON u.id = s.user_id ";

    /// <summary>
    /// Inserts the score or raises the held one, and returns true only when a row was written. If
    /// 500 is held, submitting 500 or 480 fails the WHERE, so nothing is returned, updated_ms stays
    /// and the result is false; 501 replaces it and gives true.
    /// </summary>
    public virtual async Task<bool> SubmitScoreAsync(string app, long gameId, long userId, long score, long nowMs)
    {
        using IDisposable? writeLock = await EnterWriteAsync();
        await using DbConnection connection = await OpenForWriteAsync();
        await using DbCommand command = Command(connection,
            "INSERT INTO scores (app, game_id, user_id, score, updated_ms) VALUES (@a, @g, @u, @s, @now) " +
            "ON CONFLICT (app, game_id, user_id) DO UPDATE SET score = excluded.score, updated_ms = excluded.updated_ms " +
            "WHERE excluded.score > scores.score RETURNING score",
            ("a", app), ("g", gameId), ("u", userId), ("s", score), ("now", nowMs));
        return await command.ExecuteScalarAsync() is not null and not DBNull;
    }

    /// <summary>
    /// Null means the user has no entry on this board, which keeps it distinct from a score of 0.
    /// </summary>
    public async Task<long?> ScoreOfAsync(string app, long gameId, long userId)
    {
        object? value = await ScalarAsync(
            "SELECT score FROM scores WHERE app = @a AND game_id = @g AND user_id = @u",
            ("a", app), ("g", gameId), ("u", userId));
        return value is null ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Counts the entries that sort before (score, userId); the user need not have an entry. With
    /// 900 (id 4), 700 (id 2) and 700 (id 9) on the board, asking for 700 and id 9 gives 1 + 1 = 2.
    /// </summary>
    public virtual async Task<long> CountAheadAsync(string app, long gameId, long score, long userId)
    {
        // Two index range counts: strictly higher scores, then equal scores with a lower id.
        object? value = await ScalarAsync(
            "SELECT (SELECT COUNT(*) FROM scores WHERE app = @a AND game_id = @g AND score > @s) + " +
            "(SELECT COUNT(*) FROM scores WHERE app = @a AND game_id = @g AND score = @s AND user_id < @u)",
            ("a", app), ("g", gameId), ("s", score), ("u", userId));
        return Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>Board pages are public and read often: they may come from a read replica.</summary>
    public virtual Task<IReadOnlyList<BoardRow>> PageAsync(string app, long gameId, long? afterScore, long afterUser,
        int limit) => ReadLaggingAsync(connection => PageOnAsync(connection, app, gameId, afterScore, afterUser, limit));

    /// <summary>
    /// Reads one page after the cursor (afterScore, afterUser), which is the last entry the caller
    /// has seen. With a null afterScore it reads from the top and ignores afterUser. After the
    /// cursor (700, 5) the next rows are 700 with ids above 5, then lower scores. Using a cursor
    /// instead of an offset keeps pages from shifting when new scores arrive above it.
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
        // The limit is also the list's starting capacity, so it must not be negative, and a large
        // one reserves memory before any row is read.
        var rows = new List<BoardRow>(limit);
        while (await reader.ReadAsync())
        {
            rows.Add(ReadBoardRow(reader));
        }
        return rows;
    }

    /// <summary>
    /// Returns the top of the board together with the reader's own entry, which is null when the
    /// reader has no score there. These are separate reads, the page first, so a score written in
    /// between can show in one and not in the other. The limit does not affect the reader's entry.
    /// </summary>
    public virtual async Task<(IReadOnlyList<BoardRow> Rows, RankedRow? Mine)> FirstPageAsync(string app, long gameId,
        long readerId, int limit) =>
        (await PageAsync(app, gameId, null, 0, limit), await RankedRowAsync(app, gameId, readerId));

    /// <summary>
    /// Must sort exactly as the cursor query in PageOnAsync does, or the second page would repeat
    /// or skip entries. The order also matches the index ix_scores_board.
    /// </summary>
    protected const string FirstPageSql =
        BoardSelect + "WHERE s.app = @a AND s.game_id = @g ORDER BY s.score DESC, s.user_id ASC LIMIT @n";

    /// <summary>
    /// Position is the number of entries ahead plus one, so the leader with 0 ahead gets 1. The
    /// count uses the score just read, not one supplied by the caller.
    /// </summary>
    public virtual async Task<RankedRow?> RankedRowAsync(string app, long gameId, long userId)
    {
        BoardRow? row = await BoardRowAsync(app, gameId, userId);
        return row is null ? null : new RankedRow(row, await CountAheadAsync(app, gameId, row.Score, userId) + 1);
    }

    /// <summary>
    /// App, game and user form the primary key of scores, so at most one row can match.
    /// </summary>
    public async Task<BoardRow?> BoardRowAsync(string app, long gameId, long userId)
    {
        await using DbConnection connection = await OpenAsync();
        await using DbCommand command = Command(connection,
            BoardSelect + "WHERE s.app = @a AND s.game_id = @g AND s.user_id = @u",
            ("a", app), ("g", gameId), ("u", userId));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? ReadBoardRow(reader) : null;
    }

    /// <summary>
    /// Positions follow BoardSelect. The id and score columns cannot be NULL, hence the
    /// unconditional Value; the three names can be and come back as null.
    /// </summary>
    protected static BoardRow ReadBoardRow(DbDataReader r) =>
        new(Number(r, 0)!.Value, Number(r, 1)!.Value, Text(r, 2), Text(r, 3), Text(r, 4));

    /// <summary>
    /// MAX over no rows still yields one row holding NULL, which ScalarAsync turns into null, so a
    /// user without scores in this app gets null and not 0.
    /// </summary>
    public async Task<long?> BestScoreAsync(string app, long userId)
    {
        object? value = await ScalarAsync("SELECT MAX(score) FROM scores WHERE user_id = @u AND app = @a",
            ("u", userId), ("a", app));
        return value is null ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Null means nothing was saved, as the data column itself does not allow NULL.
    /// </summary>
    public async Task<string?> LoadSaveAsync(long userId, string app) =>
        await ScalarAsync("SELECT data FROM saves WHERE user_id = @u AND app = @a", ("u", userId), ("a", app))
            as string;

    /// <summary>
    /// Replaces the whole save without comparing timestamps, so the last write wins.
    /// </summary>
    public Task StoreSaveAsync(long userId, string app, string json, long nowMs) => ExecuteAsync(
        "INSERT INTO saves (user_id, app, data, updated_ms) VALUES (@u, @a, @d, @now) " +
        "ON CONFLICT (user_id, app) DO UPDATE SET data = excluded.data, updated_ms = excluded.updated_ms",
        ("u", userId), ("a", app), ("d", json), ("now", nowMs));

    /// <summary>
    /// Creates the wallet on first use and leaves an existing balance alone, so startingCoins
    /// counts only once. It runs in the caller's transaction: if that rolls back, a wallet created
    /// here goes with it.
    /// </summary>
    private static async Task EnsureWalletAsync(DbConnection connection, DbTransaction? transaction, long userId,
        string app, long startingCoins)
    {
        await using DbCommand command = Command(connection,
            "INSERT INTO wallets (user_id, app, coins) VALUES (@u, @a, @c) ON CONFLICT (user_id, app) DO NOTHING",
            ("u", userId), ("a", app), ("c", startingCoins));
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Reading does not create a wallet; it reports startingCoins until the first successful
    /// purchase stores one. Callers should pass the same startingCoins here and to BuyAsync, or the
    /// balance shown will differ from the one debited.
    /// </summary>
    public async Task<long> CoinsAsync(long userId, string app, long startingCoins)
    {
        object? value = await ScalarAsync("SELECT coins FROM wallets WHERE user_id = @u AND app = @a",
            ("u", userId), ("a", app));
        return value is null ? startingCoins : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the balance after the purchase, or null when the coins do not suffice. With no
    /// wallet, 100 starting coins and a cost of 30, the wallet is created with 100, debited and 70
    /// is returned. A cost of 100 returns 0, which is a success and must not be confused with null.
    /// </summary>
    public async Task<long?> BuyAsync(long userId, string app, string categoryId, string productId, long quantity,
        long cost, long startingCoins)
    {
        using IDisposable? writeLock = await EnterWriteAsync();
        await using DbConnection connection = await OpenForWriteAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        await EnsureWalletAsync(connection, transaction, userId, app, startingCoins);
        object? balance;
        // The balance test and the debit are one statement, so two purchases cannot both spend the same coins.
        await using (DbCommand debit = Command(connection,
            "UPDATE wallets SET coins = coins - @cost WHERE user_id = @u AND app = @a AND coins >= @cost " +
            "RETURNING coins", ("cost", cost), ("u", userId), ("a", app)))
        {
            debit.Transaction = transaction;
            balance = await debit.ExecuteScalarAsync();
        }
        // No row came back, so the balance was below the cost. The rollback also undoes a wallet
        // just created by EnsureWalletAsync.
        if (balance is null or DBNull)
        {
            await transaction.RollbackAsync();
            return null;
        }
        // Buying again adds to the quantity: 2 owned and 3 bought make 5. The activated flag is
        // set to 0 on the first purchase only, so a product in use stays active.
        await using (DbCommand own = Command(connection,
            "INSERT INTO owned_products (user_id, app, category_id, product_id, quantity, activated) " +
            "VALUES (@u, @a, @c, @p, @q, 0) ON CONFLICT (user_id, app, category_id, product_id) " +
            "DO UPDATE SET quantity = owned_products.quantity + excluded.quantity",
            ("u", userId), ("a", app), ("c", categoryId), ("p", productId), ("q", quantity)))
        {
            own.Transaction = transaction;
            await own.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
        return Convert.ToInt64(balance, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Products used up to quantity 0 are still listed, because UseAsync lowers the count but keeps
    /// the row.
    /// </summary>
    public async Task<IReadOnlyList<OwnedProduct>> OwnedAsync(long userId, string app)
    {
        await using DbConnection connection = await OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT category_id, product_id, quantity, activated FROM owned_products WHERE user_id = @u AND app = @a " +
            "ORDER BY category_id, product_id", ("u", userId), ("a", app));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var owned = new List<OwnedProduct>();
        while (await reader.ReadAsync())
        {
            owned.Add(new OwnedProduct(reader.GetString(0), reader.GetString(1), Number(reader, 2)!.Value,
                Number(reader, 3) == 1));
        }
        return owned;
    }

    /// <summary>
    /// Makes the product the active one of its category and returns false when the user does not
    /// own it. Quantity plays no part, so a used-up product can be activated.
    /// </summary>
    public async Task<bool> ActivateAsync(long userId, string app, string categoryId, string productId)
    {
        using IDisposable? writeLock = await EnterWriteAsync();
        await using DbConnection connection = await OpenForWriteAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        // This check has to come before the update. For a product that is not owned, the CASE
        // would match no row and set every other product in the category to 0.
        await using (DbCommand check = Command(connection,
            "SELECT 1 FROM owned_products WHERE user_id = @u AND app = @a AND category_id = @c AND product_id = @p",
            ("u", userId), ("a", app), ("c", categoryId), ("p", productId)))
        {
            check.Transaction = transaction;
            if (await check.ExecuteScalarAsync() is null or DBNull)
            {
                await transaction.RollbackAsync();
                return false;
            }
        }
        // One active product per category.
        await using (DbCommand set = Command(connection,
            "UPDATE owned_products SET activated = CASE WHEN product_id = @p THEN 1 ELSE 0 END " +
            "WHERE user_id = @u AND app = @a AND category_id = @c",
            ("u", userId), ("a", app), ("c", categoryId), ("p", productId)))
        {
            set.Transaction = transaction;
            await set.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
        return true;
    }

    /// <summary>
    /// Takes one off the quantity if any is left. The test and the decrement are one statement, so
    /// the quantity cannot drop below zero here.
    /// </summary>
    public async Task<UseOutcome> UseAsync(long userId, string app, string categoryId, string productId)
    {
        using IDisposable? writeLock = await EnterWriteAsync();
        await using DbConnection connection = await OpenForWriteAsync();
        await using DbCommand use = Command(connection,
            "UPDATE owned_products SET quantity = quantity - 1 WHERE user_id = @u AND app = @a AND category_id = @c " +
            "AND product_id = @p AND quantity > 0 RETURNING quantity",
            ("u", userId), ("a", app), ("c", categoryId), ("p", productId));
        // What counts is whether a row came back, not its value: using the last one returns
        // quantity 0 and is still Used.
        if (await use.ExecuteScalarAsync() is not null and not DBNull)
        {
            return UseOutcome.Used;
        }
        // Nothing was decremented, so this second query tells a missing product (NotOwned) from
        // one whose quantity is 0 (NoneLeft).
        await using DbCommand check = Command(connection,
            "SELECT 1 FROM owned_products WHERE user_id = @u AND app = @a AND category_id = @c AND product_id = @p",
            ("u", userId), ("a", app), ("c", categoryId), ("p", productId));
        return await check.ExecuteScalarAsync() is null or DBNull ? UseOutcome.NotOwned : UseOutcome.NoneLeft;
    }
}
