/*
 * Answers the console's questions about players and their scores with read-only SQL; nothing here
 * writes. Each public query opens its own connection, builds a command whose values travel as
 * named parameters, and hands it to ReadAllAsync, which turns every row into a record through a
 * small reader function. Those functions read columns by position, so a SELECT list and its reader
 * must change together. Player searches and board filters share Contains, which makes a lowercase
 * pattern to set against LOWER(...) columns.
 */
using System.Data.Common;
using System.Globalization;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Studio;

/// <summary>The console's reads over the players' tables (accounts, boards, saves, wallets, owned products).</summary>
internal sealed class ConsoleQueries(SqlDatabase database)
{
    public sealed record Player(long Id, string? Username, string? Slug, string? Mail, bool Anonymous, long CreatedMs,
        long LastSeenMs);

    public sealed record Save(string App, string Data, long UpdatedMs);

    public sealed record Wallet(string App, long Coins);

    public sealed record Owned(string App, string Category, string Product, long Quantity, bool Active);

    public sealed record Entry(long UserId, long Score, string? Username, long UpdatedMs);

    /// <summary>What a board page lists: every entry, or those of players whose name or id matches.</summary>
    /// <remarks>New criteria (an entry's state, say) are new members here and one more condition in <see cref="BoardPageAsync"/>.</remarks>
    public sealed record BoardFilter(string? Player);

    /// <summary>
    /// The order is a contract with ReadPlayer, which reads these columns by index 0 to 6; a column
    /// added in the middle shifts every later one.
    /// </summary>
    private const string PlayerColumns = "id, username, slug, mail, is_anonymous, created_ms, last_seen_ms";

    /// <summary>The LIKE pattern for "holds this text" (case-insensitive), the pattern's own characters escaped.</summary>
    public static string Contains(string? text) =>
        "%" + (text ?? "").ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";

    /// <summary>Players whose id is the text or whose name or slug holds it, newest first.</summary>
    public async Task<IReadOnlyList<Player>> FindPlayersAsync(string text, int limit)
    {
        // NumberStyles.None admits digits only, so "42" searches for id 42 as well as names
        // holding "42", while "max" or "-5" gives -1 and leaves the match to the name and slug.
        // Blank text becomes the pattern "%%", which matches any username or slug that is not
        // NULL, so the newest such players come back, up to the limit.
        long id = long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long parsed) ? parsed : -1;
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            $"SELECT {PlayerColumns} FROM users WHERE id = @id OR LOWER(username) LIKE @q ESCAPE '\\' " +
            "OR LOWER(slug) LIKE @q ESCAPE '\\' ORDER BY id DESC LIMIT @n",
            ("id", id), ("q", Contains(text.Trim())), ("n", (long)limit));
        return await ReadAllAsync(command, ReadPlayer);
    }

    public async Task<Player?> PlayerAsync(long id)
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection, $"SELECT {PlayerColumns} FROM users WHERE id = @id", ("id", id));
        IReadOnlyList<Player> found = await ReadAllAsync(command, ReadPlayer);
        // An unknown id yields an empty list, hence null rather than an exception.
        return found.Count > 0 ? found[0] : null;
    }

    public async Task<IReadOnlyList<Save>> SavesAsync(long userId)
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT app, data, updated_ms FROM saves WHERE user_id = @u ORDER BY app", ("u", userId));
        return await ReadAllAsync(command, r => new Save(r.GetString(0), r.GetString(1), r.GetInt64(2)));
    }

    public async Task<IReadOnlyList<Wallet>> WalletsAsync(long userId)
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT app, coins FROM wallets WHERE user_id = @u ORDER BY app", ("u", userId));
        return await ReadAllAsync(command, r => new Wallet(r.GetString(0), r.GetInt64(1)));
    }

    public async Task<IReadOnlyList<Owned>> OwnedAsync(long userId)
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT app, category_id, product_id, quantity, activated FROM owned_products WHERE user_id = @u " +
            "ORDER BY app, category_id, product_id", ("u", userId));
        // The activated column is read as an integer, and any value but 0 counts as active.
        return await ReadAllAsync(command,
            r => new Owned(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4) != 0));
    }

    /// <summary>The boards (game ids) of an app that hold entries.</summary>
    public async Task<IReadOnlyList<long>> GamesAsync(string app)
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT DISTINCT game_id FROM scores WHERE app = @a ORDER BY game_id", ("a", app));
        return await ReadAllAsync(command, r => r.GetInt64(0));
    }

    /// <summary>Up to <paramref name="limit"/> entries in board order (score down, id up), after the given entry.</summary>
    public async Task<IReadOnlyList<Entry>> BoardPageAsync(string app, long gameId, BoardFilter filter,
        (long Score, long UserId)? after, int limit)
    {
        // Each name here must pair with a placeholder in the SQL; the optional conditions below
        // add their text and their parameters together for that reason.
        var args = new List<(string, object?)> { ("a", app), ("g", gameId), ("n", (long)limit) };
        string where = "s.app = @a AND s.game_id = @g";
        if (!string.IsNullOrWhiteSpace(filter.Player))
        {
            // A blank filter skips this block and lists the whole board.
            string text = filter.Player.Trim();
            long id = long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long parsed) ? parsed : -1;
            where += " AND (s.user_id = @id OR LOWER(u.username) LIKE @q ESCAPE '\\')";
            args.Add(("id", id));
            // Wildcards typed by the user match literally: "A_b" becomes the pattern "%a\_b%",
            // with the backslash declared by the ESCAPE clause.
            args.Add(("q", Contains(text)));
        }
        // Paging resumes from the last entry seen instead of an offset, so entries added or
        // removed higher up do not shift the next page. After score 500 of user 7 come the 500s
        // with a user id above 7, then every lower score. The condition must mirror the ORDER BY
        // below, or pages would skip or repeat entries.
        if (after is { } cursor)
        {
            where += " AND (s.score < @s OR (s.score = @s AND s.user_id > @u))";
            args.Add(("s", cursor.Score));
            args.Add(("u", cursor.UserId));
        }
        await using DbConnection connection = await database.OpenAsync();
        // The inner join drops scores whose user has no row in users. Only fixed SQL text goes
        // into the interpolated condition; the values stay in the parameters.
        await using DbCommand command = Command(connection,
            "SELECT s.user_id, s.score, u.username, s.updated_ms FROM scores s JOIN users u ON u.id = s.user_id " +
            $"WHERE {where} ORDER BY s.score DESC, s.user_id ASC LIMIT @n", [.. args]);
        return await ReadAllAsync(command, r => new Entry(r.GetInt64(0), r.GetInt64(1), Text(r, 2), r.GetInt64(3)));
    }

    private static Player ReadPlayer(DbDataReader r) =>
        new(r.GetInt64(0), Text(r, 1), Text(r, 2), Text(r, 3), Number(r, 4) != 0, r.GetInt64(5), r.GetInt64(6));

    /// <summary>
    /// Reads to the end before returning, because the caller disposes the command and connection on
    /// leaving; a lazy sequence would outlive them. All rows are held in memory, so any bound has
    /// to come from the query's LIMIT.
    /// </summary>
    private static async Task<IReadOnlyList<T>> ReadAllAsync<T>(DbCommand command, Func<DbDataReader, T> read)
    {
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync())
        {
            rows.Add(read(reader));
        }
        return rows;
    }
}
