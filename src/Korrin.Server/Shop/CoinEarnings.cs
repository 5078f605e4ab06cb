using System.Data.Common;
using System.Globalization;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Shop;

/// <summary>What one accepted score earned: the coins added and the wallet's balance after it.</summary>
internal readonly record struct CoinAward(long Earned, long Balance);

/// <summary>
/// The coins a player earns for an accepted score: one coin per <see cref="ServerSettings.PointsPerCoin"/> points
/// (rounded down), at most <see cref="ServerSettings.DailyCoinCap"/> coins per user and app per UTC day. The server
/// alone applies the rule; the client only learns what it earned.
/// </summary>
/// <remarks>
/// Each earning is a row of the ledger "coin_earnings", keyed by the run: a run (its run key, or the signed score
/// key of the send that carried it) earns once, however often its score is sent. The ledger row and the wallet's
/// credit are one transaction, so a failure leaves neither.
/// </remarks>
internal sealed class CoinEarnings(SqlDatabase database, ServerSettings settings, TimeProvider time)
{
    private const long DayMs = 86_400_000;

    /// <summary>The coins the rule gives for a score, before the daily cap.</summary>
    public long ForScore(long score) => settings.PointsPerCoin <= 0 || score <= 0 ? 0 : score / settings.PointsPerCoin;

    /// <summary>
    /// Credits the coins of one accepted run's score, once per run key; a run key already in the ledger earns 0 and
    /// answers the current balance. <paramref name="signatureKey"/>, when given, is a second identity of the same
    /// send (the score's signed key): a captured send replayed under another run key earns nothing either.
    /// </summary>
    public async Task<CoinAward> EarnAsync(long userId, string app, string runKey, long score,
        CancellationToken cancellationToken, string? signatureKey = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(runKey);
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long day = now / DayMs;
        using IDisposable? writeLock = await database.EnterWriteAsync();
        await using DbConnection connection = await database.OpenForWriteAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync(cancellationToken);
        await ExecuteAsync(connection, transaction, cancellationToken,
            "INSERT INTO wallets (user_id, app, coins) VALUES (@u, @a, @c) ON CONFLICT (user_id, app) DO NOTHING",
            ("u", userId), ("a", app), ("c", settings.StartingCoins));
        // The wallet's row is locked by this update before the ledger is read, so two sends of one run on two
        // connections (PostgreSQL) are taken one after the other.
        await ExecuteAsync(connection, transaction, cancellationToken,
            "UPDATE wallets SET coins = coins WHERE user_id = @u AND app = @a", ("u", userId), ("a", app));
        object? seen = await ScalarAsync(connection, transaction, cancellationToken,
            "SELECT 1 FROM coin_earnings WHERE user_id = @u AND app = @a AND (run_key = @r OR signature_key = @s)",
            ("u", userId), ("a", app), ("r", runKey), ("s", signatureKey ?? runKey));
        long earned = 0;
        if (seen is null or DBNull)
        {
            object? today = await ScalarAsync(connection, transaction, cancellationToken,
                "SELECT COALESCE(SUM(coins), 0) FROM coin_earnings WHERE user_id = @u AND app = @a AND day = @d",
                ("u", userId), ("a", app), ("d", day));
            long earnedToday = today is null or DBNull ? 0 : Convert.ToInt64(today, CultureInfo.InvariantCulture);
            earned = Math.Clamp(ForScore(score), 0, Math.Max(0, settings.DailyCoinCap - earnedToday));
            await ExecuteAsync(connection, transaction, cancellationToken,
                "INSERT INTO coin_earnings (user_id, app, run_key, signature_key, score, coins, day, earned_ms) " +
                "VALUES (@u, @a, @r, @s, @score, @coins, @d, @now)",
                ("u", userId), ("a", app), ("r", runKey), ("s", signatureKey ?? runKey), ("score", score),
                ("coins", earned), ("d", day), ("now", now));
            if (earned > 0)
            {
                await ExecuteAsync(connection, transaction, cancellationToken,
                    "UPDATE wallets SET coins = coins + @c WHERE user_id = @u AND app = @a",
                    ("c", earned), ("u", userId), ("a", app));
            }
        }
        object? balance = await ScalarAsync(connection, transaction, cancellationToken,
            "SELECT coins FROM wallets WHERE user_id = @u AND app = @a", ("u", userId), ("a", app));
        await transaction.CommitAsync(cancellationToken);
        return new CoinAward(earned, Convert.ToInt64(balance, CultureInfo.InvariantCulture));
    }

    /// <summary>What one run earned, from the ledger: the app it earned in and its coins (0 when the daily cap left
    /// none), or null while it has earned nothing yet.</summary>
    public async Task<(string App, long Coins)?> EarnedByRunAsync(long userId, string runKey)
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT app, coins FROM coin_earnings WHERE user_id = @u AND run_key = @r ORDER BY app LIMIT 1",
            ("u", userId), ("r", runKey));
        await using DbDataReader r = await command.ExecuteReaderAsync();
        return await r.ReadAsync() ? (r.GetString(0), Number(r, 1) ?? 0) : null;
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct,
        string sql, params (string Name, object? Value)[] args)
    {
        await using DbCommand command = Command(connection, sql, args);
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction transaction,
        CancellationToken ct, string sql, params (string Name, object? Value)[] args)
    {
        await using DbCommand command = Command(connection, sql, args);
        command.Transaction = transaction;
        return await command.ExecuteScalarAsync(ct);
    }
}
