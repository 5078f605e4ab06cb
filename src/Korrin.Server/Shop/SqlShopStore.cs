/*
 * Keeps balances in wallets and purchases in owned_products, both per user and app. A wallet row
 * is created by the first change or purchase; until then a read reports the starting balance
 * without writing. Writers first await EnterWriteAsync, then open a write connection, and those
 * with several statements share one transaction that ends in a commit or a rollback. Conditions
 * such as enough coins sit inside the UPDATE itself, and the presence of a RETURNING value tells
 * whether it applied.
 */
using System.Data.Common;
using System.Globalization;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Shop;

/// <summary>Coins and owned products over either database (the SQL is the same on both).</summary>
internal sealed class SqlShopStore(SqlDatabase database) : IShopStore
{
    /// <summary>
    /// Makes sure the row exists without touching an existing balance: a wallet holding 40 stays at
    /// 40 even when startingCoins is 100.
    /// </summary>
    private static async Task EnsureWalletAsync(DbConnection connection, DbTransaction? transaction, long userId,
        string app, long startingCoins)
    {
        await using DbCommand command = Command(connection,
            "INSERT INTO wallets (user_id, app, coins) VALUES (@u, @a, @c) ON CONFLICT (user_id, app) DO NOTHING",
            ("u", userId), ("a", app), ("c", startingCoins));
        // Joins the caller's transaction, so a rollback also removes a wallet created here.
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Null means no row was found, so the starting balance is answered but not stored. A later
    /// change of the setting therefore shows at once for such users.
    /// </summary>
    public async Task<long> CoinsAsync(long userId, string app, long startingCoins)
    {
        object? value = await database.ScalarAsync("SELECT coins FROM wallets WHERE user_id = @u AND app = @a",
            ("u", userId), ("a", app));
        return value is null ? startingCoins : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    public async Task<long?> AdjustCoinsAsync(long userId, string app, long delta, long startingCoins)
    {
        using IDisposable? writeLock = await database.EnterWriteAsync();
        // Declarations are disposed in reverse: transaction, connection, then the write lock. The
        // lock thus outlasts the transaction, and an exception before the commit leaves the
        // transaction to be rolled back on disposal.
        await using DbConnection connection = await database.OpenForWriteAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        // Must come before the UPDATE: without a row it would match nothing, and a new user would
        // look short of coins.
        await EnsureWalletAsync(connection, transaction, userId, app, startingCoins);
        // With 30 coins, a delta of -50 fails the test (-20) and returns no row, while -30 passes
        // and returns 0.
        await using DbCommand change = Command(connection,
            "UPDATE wallets SET coins = coins + @d WHERE user_id = @u AND app = @a AND coins + @d >= 0 RETURNING coins",
            ("d", delta), ("u", userId), ("a", app));
        change.Transaction = transaction;
        object? balance = await change.ExecuteScalarAsync();
        // Test for a missing value, not for zero: a balance of 0 is a valid result.
        if (balance is null or DBNull)
        {
            await transaction.RollbackAsync();
            return null;
        }
        await transaction.CommitAsync();
        return Convert.ToInt64(balance, CultureInfo.InvariantCulture);
    }

    public async Task<long?> BuyAsync(long userId, string app, string categoryId, string productId, long quantity,
        long cost, long startingCoins, bool once)
    {
        using IDisposable? writeLock = await database.EnterWriteAsync();
        await using DbConnection connection = await database.OpenForWriteAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        // Gives a first-time buyer the starting coins inside this transaction, so the debit has a
        // row to test.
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
        // Coins are tested before ownership, so an owner who cannot pay gets null and not
        // AlreadyOwned.
        if (balance is null or DBNull)
        {
            await transaction.RollbackAsync();
            return null;
        }
        if (once)
        {
            // Read after the debit, which holds the wallet's row: two purchases of one car are taken in turn.
            await using DbCommand owned = Command(connection,
                "SELECT 1 FROM owned_products WHERE user_id = @u AND app = @a AND category_id = @c AND product_id = @p",
                ("u", userId), ("a", app), ("c", categoryId), ("p", productId));
            owned.Transaction = transaction;
            if (await owned.ExecuteScalarAsync() is not null and not DBNull)
            {
                // Gives back the coins taken by the debit above. The refusal is thrown because
                // null already means that coins are short.
                await transaction.RollbackAsync();
                throw new RefusedException(Refusal.AlreadyOwned);
            }
        }
        // A new row starts inactive with the bought quantity; an existing one grows, 2 held plus 3
        // bought making 5, and keeps its activated flag. It shares the debit's transaction, so
        // coins and goods change together or not at all.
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
    /// A single SELECT, so it takes neither the write lock nor a transaction. No rows give an empty
    /// list.
    /// </summary>
    public async Task<IReadOnlyList<OwnedProduct>> OwnedAsync(long userId, string app)
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT category_id, product_id, quantity, activated FROM owned_products WHERE user_id = @u AND app = @a " +
            "ORDER BY category_id, product_id", ("u", userId), ("a", app));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var owned = new List<OwnedProduct>();
        while (await reader.ReadAsync())
        {
            // Columns are read by position and must follow the SELECT's order. Quantity must not
            // be NULL, or Value throws; activated counts as true only when it is 1.
            owned.Add(new OwnedProduct(reader.GetString(0), reader.GetString(1), Number(reader, 2)!.Value,
                Number(reader, 3) == 1));
        }
        return owned;
    }

    public async Task<bool> ActivateAsync(long userId, string app, string categoryId, string productId)
    {
        using IDisposable? writeLock = await database.EnterWriteAsync();
        await using DbConnection connection = await database.OpenForWriteAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        // Ownership is checked first because the UPDATE below covers the whole category: with a
        // product not owned it would set every row to 0 and leave none active.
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
    /// Takes one unit in a single UPDATE, whose quantity &gt; 0 test keeps the stock from going
    /// negative. It needs no transaction, as the statement after it only reads.
    /// </summary>
    public async Task<UseOutcome> UseAsync(long userId, string app, string categoryId, string productId)
    {
        using IDisposable? writeLock = await database.EnterWriteAsync();
        await using DbConnection connection = await database.OpenForWriteAsync();
        await using DbCommand use = Command(connection,
            "UPDATE owned_products SET quantity = quantity - 1 WHERE user_id = @u AND app = @a AND category_id = @c " +
            "AND product_id = @p AND quantity > 0 RETURNING quantity",
            ("u", userId), ("a", app), ("c", categoryId), ("p", productId));
        // RETURNING gives the quantity after the change, so using the last unit yields 0. The test
        // is therefore for a value, not for a positive one.
        if (await use.ExecuteScalarAsync() is not null and not DBNull)
        {
            return UseOutcome.Used;
        }
        // No row was updated, either because none exists or because its quantity is 0; this lookup
        // tells NotOwned from NoneLeft.
        await using DbCommand check = Command(connection,
            "SELECT 1 FROM owned_products WHERE user_id = @u AND app = @a AND category_id = @c AND product_id = @p",
            ("u", userId), ("a", app), ("c", categoryId), ("p", productId));
        return await check.ExecuteScalarAsync() is null or DBNull ? UseOutcome.NotOwned : UseOutcome.NoneLeft;
    }
}
