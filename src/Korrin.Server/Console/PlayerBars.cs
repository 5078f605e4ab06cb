using System.Data.Common;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Studio;

/// <summary>
/// Players barred by the console: from the boards (their score sends are refused) or from the whole account (every
/// call made as them is refused, and so is signing in). Both answer YOU_ARE_BANNED.
/// </summary>
/// <remarks>
/// Bars are few and read on every signed-in call, so the whole list is kept in memory and read again at most every
/// few seconds: a bar made in this process holds from the next call, one made by another process on the database
/// within <see cref="KeptFor"/>.
/// </remarks>
internal sealed class PlayerBars(SqlDatabase database, TimeProvider time)
{
    public const string Boards = "boards";
    public const string Account = "account";

    public static readonly TimeSpan KeptFor = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim _reload = new(1, 1);
    private volatile Snapshot? _kept;
    private int _changes;

    public sealed record Bar(long UserId, string Scope, string Reason, string Actor, long AtMs);

    private sealed record Snapshot(HashSet<(long, string)> Bars, long ReadAt);

    public async Task<bool> IsBarredAsync(long userId, string scope)
    {
        Snapshot snapshot = await CurrentAsync();
        return snapshot.Bars.Contains((userId, scope));
    }

    /// <summary>True when the player may not send scores: barred from the boards or from the whole account.</summary>
    public async Task<bool> IsBarredFromBoardsAsync(long userId)
    {
        Snapshot snapshot = await CurrentAsync();
        return snapshot.Bars.Contains((userId, Boards)) || snapshot.Bars.Contains((userId, Account));
    }

    /// <summary>Bars the player; false when the bar was already there.</summary>
    public async Task<bool> BarAsync(long userId, string scope, string reason, string actor)
    {
        int made = await database.ExecuteAsync(
            "INSERT INTO player_bars (user_id, scope, reason, actor, at_ms) VALUES (@u, @s, @r, @a, @t) " +
            "ON CONFLICT (user_id, scope) DO NOTHING",
            ("u", userId), ("s", scope), ("r", reason), ("a", actor), ("t", time.GetUtcNow().ToUnixTimeMilliseconds()));
        Forget();
        return made == 1;
    }

    /// <summary>Lifts the bar; false when there was none.</summary>
    public async Task<bool> LiftAsync(long userId, string scope)
    {
        int removed = await database.ExecuteAsync("DELETE FROM player_bars WHERE user_id = @u AND scope = @s",
            ("u", userId), ("s", scope));
        Forget();
        return removed == 1;
    }

    public async Task<IReadOnlyList<Bar>> OfAsync(long userId)
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT user_id, scope, reason, actor, at_ms FROM player_bars WHERE user_id = @u ORDER BY scope",
            ("u", userId));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var bars = new List<Bar>();
        while (await reader.ReadAsync())
        {
            bars.Add(new Bar(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetInt64(4)));
        }
        return bars;
    }

    // A reload that began before this change must not be kept: it may have read the table before the change.
    private void Forget()
    {
        Interlocked.Increment(ref _changes);
        _kept = null;
    }

    private async Task<Snapshot> CurrentAsync()
    {
        Snapshot? kept = _kept;
        if (kept is not null && Environment.TickCount64 - kept.ReadAt < (long)KeptFor.TotalMilliseconds)
        {
            return kept;
        }
        await _reload.WaitAsync();
        try
        {
            kept = _kept;
            if (kept is not null && Environment.TickCount64 - kept.ReadAt < (long)KeptFor.TotalMilliseconds)
            {
                return kept;
            }
            long readAt = Environment.TickCount64;
            int changes = Volatile.Read(ref _changes);
            var bars = new HashSet<(long, string)>();
            await using (DbConnection connection = await database.OpenAsync())
            await using (DbCommand command = Command(connection, "SELECT user_id, scope FROM player_bars"))
            await using (DbDataReader reader = await command.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    bars.Add((reader.GetInt64(0), reader.GetString(1)));
                }
            }
            var snapshot = new Snapshot(bars, readAt);
            if (changes == Volatile.Read(ref _changes))
            {
                _kept = snapshot;
            }
            return snapshot;
        }
        finally
        {
            _reload.Release();
        }
    }
}
