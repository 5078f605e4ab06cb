using System.Data.Common;
using System.Text;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Scores;

/// <summary>
/// The boards on PostgreSQL, where several server processes may share one database.
/// </summary>
/// <remarks>
/// Board positions come from a count table kept in the same transaction as each best-score change, so every
/// process reads the same exact figures. Table <c>score_counts</c> holds, per board, how many entries fall in
/// each bucket of eight tiers: tier t groups scores by <c>score &gt;&gt; 4t</c> (exact scores, then buckets 16,
/// 256, ... 2^28 wide). The count of higher scores sums at most 15 buckets per tier (the buckets above the
/// score's own inside its parent bucket), then ties are counted on the board index. Buckets above tier 0 are
/// split into four shards by user id, so concurrent sends on different scores in one wide bucket seldom touch
/// the same row; a send locks its counter rows in (tier, bucket, shard) order, so writers cannot deadlock.
/// <para>
/// With a read replica, board pages are read there, but the position of a player whose stored score the replica
/// does not show yet is read on the primary, so a player always sees their own score, whichever process took
/// the send: the fact that the player wrote is the player's row on the primary, which every process reads.
/// </para>
/// </remarks>
internal sealed class PostgresBoardStore(SqlDatabase database) : SqlBoardStore(database)
{
    /// <summary>Each tier's buckets are this many bits wider than the tier below: 16 buckets per parent bucket.</summary>
    private const int TierBits = 4;

    /// <summary>Tiers 0 to 7 cover scores up to 2^32; the top tier holds at most 8 buckets of 2^28.</summary>
    private const int Tiers = 8;

    /// <summary>Shards of each bucket above tier 0, chosen by user id.</summary>
    private const int Shards = 4;

    private static readonly string RankedRowSql = BuildRankedRowSql();

    /// <summary>The statements that set up the count table and the send function (schema version 2).</summary>
    public static string[] RankCountMigration =>
    [
        "CREATE TABLE score_counts (app TEXT NOT NULL, game_id BIGINT NOT NULL, tier BIGINT NOT NULL, " +
        "bucket BIGINT NOT NULL, shard BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (app, game_id, tier, bucket, shard))",
        BuildBackfillSql(),
        // Keeps the better score and moves the user's entry between buckets, all in the caller's transaction.
        // The old bucket of a tier is always below the new one, so taking it first keeps the global lock order.
        $$"""
        CREATE FUNCTION korrin_submit_score(p_app TEXT, p_game BIGINT, p_user BIGINT, p_score BIGINT, p_now BIGINT)
        RETURNS BOOLEAN LANGUAGE plpgsql AS $$
        DECLARE
          v_old BIGINT;
          v_tier BIGINT;
          v_new_bucket BIGINT;
          v_old_bucket BIGINT;
          v_shard BIGINT;
        BEGIN
          SELECT score INTO v_old FROM scores WHERE app = p_app AND game_id = p_game AND user_id = p_user FOR UPDATE;
          IF NOT FOUND THEN
            INSERT INTO scores (app, game_id, user_id, score, updated_ms) VALUES (p_app, p_game, p_user, p_score, p_now)
              ON CONFLICT (app, game_id, user_id) DO NOTHING;
            IF NOT FOUND THEN
              -- A concurrent first send of this user committed in between: compare with it.
              SELECT score INTO v_old FROM scores WHERE app = p_app AND game_id = p_game AND user_id = p_user FOR UPDATE;
            END IF;
          END IF;
          IF v_old IS NOT NULL THEN
            IF p_score <= v_old THEN
              RETURN FALSE;
            END IF;
            UPDATE scores SET score = p_score, updated_ms = p_now
              WHERE app = p_app AND game_id = p_game AND user_id = p_user;
          END IF;
          FOR v_tier IN 0..{{Tiers - 1}} LOOP
            v_new_bucket := p_score >> ({{TierBits}} * v_tier)::INT;
            v_shard := CASE WHEN v_tier = 0 THEN 0 ELSE p_user % {{Shards}} END;
            IF v_old IS NOT NULL THEN
              v_old_bucket := v_old >> ({{TierBits}} * v_tier)::INT;
              EXIT WHEN v_old_bucket = v_new_bucket;
              UPDATE score_counts SET n = n - 1 WHERE app = p_app AND game_id = p_game AND tier = v_tier
                AND bucket = v_old_bucket AND shard = v_shard;
            END IF;
            INSERT INTO score_counts (app, game_id, tier, bucket, shard, n)
              VALUES (p_app, p_game, v_tier, v_new_bucket, v_shard, 1)
              ON CONFLICT (app, game_id, tier, bucket, shard) DO UPDATE SET n = score_counts.n + 1;
          END LOOP;
          RETURN TRUE;
        END
        $$
        """,
    ];

    /// <summary>The send function again, its new entry taking the state its account's entry already has (schema version
    /// of the entries' states on the scores row).</summary>
    public static string[] EntryStateMigration
    {
        get
        {
            const string Insert = "INSERT INTO scores (app, game_id, user_id, score, updated_ms) VALUES (p_app, p_game, p_user, p_score, p_now)";
            string function = RankCountMigration[2];
            if (!function.Contains(Insert, StringComparison.Ordinal))
            {
                throw new InvalidOperationException("The send function's first statement is not the one this migration replaces.");
            }
            return
            [
                function.Replace("CREATE FUNCTION", "CREATE OR REPLACE FUNCTION", StringComparison.Ordinal).Replace(Insert,
                    "INSERT INTO scores (app, game_id, user_id, score, updated_ms, state) VALUES (p_app, p_game, p_user, " +
                    "p_score, p_now, (SELECT t.state FROM score_states t WHERE t.app = p_app AND t.game_id = p_game " +
                    "AND t.user_id = p_user))", StringComparison.Ordinal),
            ];
        }
    }

    /// <summary>Counts of the scores already stored, for a database from before the count table.</summary>
    private static string BuildBackfillSql()
    {
        var sql = new StringBuilder("INSERT INTO score_counts (app, game_id, tier, bucket, shard, n) ");
        for (int tier = 0; tier < Tiers; tier++)
        {
            string bucket = $"score >> {tier * TierBits}";
            string shard = tier == 0 ? "0" : $"user_id % {Shards}";
            sql.Append(tier == 0 ? "" : " UNION ALL ")
                .Append($"SELECT app, game_id, {tier}, {bucket}, {shard}, COUNT(*) FROM scores ")
                .Append($"GROUP BY app, game_id, {bucket}").Append(tier == 0 ? "" : ", " + shard);
        }
        return sql.ToString();
    }

    /// <summary>
    /// The entry and its position in one statement: ties with a lower id on the board index, then per tier the
    /// buckets above the score's own bucket inside its parent bucket (at most 15 buckets a tier).
    /// </summary>
    private static string BuildRankedRowSql()
    {
        var sql = new StringBuilder(
            "SELECT s.user_id, s.score, u.username, u.firstname, u.lastname, s.state, " +
            "(SELECT COUNT(*) FROM scores t WHERE t.app = s.app AND t.game_id = s.game_id AND t.score = s.score " +
            "AND t.user_id < s.user_id)");
        for (int tier = 0; tier < Tiers; tier++)
        {
            sql.Append(" + (SELECT COALESCE(SUM(c.n), 0)::BIGINT FROM score_counts c WHERE c.app = s.app ")
                .Append($"AND c.game_id = s.game_id AND c.tier = {tier} AND c.bucket > (s.score >> {tier * TierBits})");
            if (tier < Tiers - 1)
            {
                sql.Append($" AND c.bucket < (((s.score >> {(tier + 1) * TierBits}) + 1) << {TierBits})");
            }
            sql.Append(')');
        }
        sql.Append(" FROM scores s JOIN users u ON u.id = s.user_id WHERE s.app = @a AND s.game_id = @g AND s.user_id = @u");
        return sql.ToString();
    }

    public override async Task<bool> SubmitScoreAsync(string app, long gameId, long userId, long score, long nowMs)
    {
        await using DbConnection connection = await Database.OpenAsync();
        await using DbCommand command = Command(connection, "SELECT korrin_submit_score(@a, @g, @u, @s, @now)",
            ("a", app), ("g", gameId), ("u", userId), ("s", score), ("now", nowMs));
        return await command.ExecuteScalarAsync() is true;
    }

    /// <summary>
    /// Deletes the entry and takes it out of its bucket in every tier in one transaction, locking the counter rows
    /// in (tier, bucket, shard) order as a send does.
    /// </summary>
    public override async Task<long?> RemoveEntryAsync(string app, long gameId, long userId)
    {
        await using DbConnection connection = await Database.OpenAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        long? removed;
        await using (DbCommand delete = Command(connection,
            "DELETE FROM scores WHERE app = @a AND game_id = @g AND user_id = @u RETURNING score",
            ("a", app), ("g", gameId), ("u", userId)))
        {
            delete.Transaction = transaction;
            object? value = await delete.ExecuteScalarAsync();
            removed = value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (removed is null)
        {
            await transaction.RollbackAsync();
            return null;
        }
        for (int tier = 0; tier < Tiers; tier++)
        {
            await using DbCommand count = Command(connection,
                "UPDATE score_counts SET n = n - 1 WHERE app = @a AND game_id = @g AND tier = @t AND bucket = @b " +
                "AND shard = @s", ("a", app), ("g", gameId), ("t", (long)tier), ("b", removed.Value >> (TierBits * tier)),
                ("s", tier == 0 ? 0L : userId % Shards));
            count.Transaction = transaction;
            await count.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
        return removed;
    }

    public override async Task<(IReadOnlyList<BoardRow> Rows, RankedRow? Mine)> FirstPageAsync(string app, long gameId,
        long readerId, int limit)
    {
        Task<(IReadOnlyList<BoardRow> Rows, RankedRow? Mine)> page = Database.ReadLaggingAsync(connection =>
            FirstPageOnAsync(connection, app, gameId, readerId, limit));
        if (!Database.HasReplica)
        {
            return await page;
        }
        // Meanwhile the reader's stored score on the primary (one key look-up): a send that any process took is
        // there, so a replica that lags behind it is caught here.
        Task<long?> stored = ScoreOfAsync(app, gameId, readerId);
        (IReadOnlyList<BoardRow> rows, RankedRow? mine) = await page;
        if (await stored is { } best && (mine is not { } own || own.Row.Score < best))
        {
            // The replica has not shown the reader's own send yet.
            mine = await RankedRowAsync(app, gameId, readerId);
        }
        return (rows, mine);
    }

    private static async Task<(IReadOnlyList<BoardRow> Rows, RankedRow? Mine)> FirstPageOnAsync(DbConnection connection,
        string app, long gameId, long readerId, int limit)
    {
        // Both statements in one round trip.
        await using DbCommand command = Command(connection, FirstPageSql + "; " + RankedRowSql, ("a", app),
            ("g", gameId), ("u", readerId), ("n", (long)limit));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var rows = new List<BoardRow>(limit);
        while (await reader.ReadAsync())
        {
            rows.Add(ReadBoardRow(reader));
        }
        RankedRow? mine = null;
        if (await reader.NextResultAsync() && await reader.ReadAsync())
        {
            mine = new RankedRow(ReadBoardRow(reader), reader.GetInt64(6) + 1);
        }
        return (rows, mine);
    }

    public override async Task<RankedRow?> RankedRowAsync(string app, long gameId, long userId)
    {
        // One statement, so the entry and the counts come from the same snapshot.
        await using DbConnection connection = await Database.OpenAsync();
        await using DbCommand command = Command(connection, RankedRowSql, ("a", app), ("g", gameId), ("u", userId));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }
        return new RankedRow(ReadBoardRow(reader), reader.GetInt64(6) + 1);
    }
}
