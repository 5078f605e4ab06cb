/*
 * Appends console changes to the console_audit table and reads them back, newest first. Only an
 * insert and a select are issued here, and the time comes from the injected clock, not from the
 * caller.
 */
using System.Data.Common;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Studio;

/// <summary>Every change made in the console: who, when, what, and the value before and after. Never edited.</summary>
internal sealed class AuditLog(SqlDatabase database, TimeProvider time)
{
    /// <summary>
    /// AtMs is Unix time in milliseconds, as RecordAsync writes it.
    /// </summary>
    public sealed record Entry(long Id, long AtMs, string Actor, string Action, string Target, string Before, string After);

    public Task RecordAsync(string actor, string action, string target, string before, string after) =>
        database.ExecuteAsync(
            "INSERT INTO console_audit (at_ms, actor, action, target, before_text, after_text) " +
            "VALUES (@t, @who, @what, @target, @b, @a)",
            ("t", time.GetUtcNow().ToUnixTimeMilliseconds()), ("who", actor), ("what", action), ("target", target),
            ("b", before), ("a", after));

    /// <summary>The newest entries, those whose actor, action or target holds <paramref name="search"/> when given.</summary>
    public async Task<IReadOnlyList<Entry>> SearchAsync(string? search, int limit)
    {
        await using DbConnection connection = await database.OpenAsync();
        string filter = string.IsNullOrEmpty(search)
            ? ""
            : "WHERE LOWER(actor) LIKE @q ESCAPE '\\' OR LOWER(action) LIKE @q ESCAPE '\\' OR LOWER(target) LIKE @q ESCAPE '\\' ";
        // Sorting by id rather than time gives entries of the same millisecond a fixed order.
        await using DbCommand command = Command(connection,
            "SELECT id, at_ms, actor, action, target, before_text, after_text FROM console_audit " + filter +
            "ORDER BY id DESC LIMIT @n", ("q", ConsoleQueries.Contains(search)), ("n", (long)limit));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var entries = new List<Entry>();
        while (await reader.ReadAsync())
        {
            // Columns are read by position, so the select list and this call must change together.
            // GetString throws on NULL, so a row needs all its texts, empty ones included.
            entries.Add(new Entry(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6)));
        }
        return entries;
    }
}
