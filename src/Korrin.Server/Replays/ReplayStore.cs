using System.Data.Common;
using System.Globalization;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Replays;

/// <summary>A run's record waiting in the queue, as a verifier claims it.</summary>
internal sealed record QueuedRecord(long Id, string App, long GameId, long UserId, string? Ticket, long Score, bool Offline,
    string Record, long ClaimedMs);

/// <summary>A ticket as the server issued it.</summary>
internal sealed record RunTicket(string Id, string App, long UserId, long Seed, long IssuedMs, long ExpiresMs);

/// <summary>Where a record stands: its status, the replayed score and why it was refused.</summary>
public sealed record RecordStatus(long Id, string Status, long Score, long? ReplayedScore, string? Reason);

/// <summary>The statuses of a record in the queue.</summary>
public static class RecordStatuses
{
    /// <summary>Waiting for a verifier.</summary>
    public const string Queued = "queued";

    /// <summary>A verifier is replaying it.</summary>
    public const string Claimed = "claimed";

    /// <summary>The replay gave the claim: the score is on the board.</summary>
    public const string Verified = "verified";

    /// <summary>The replay did not give the claim, or the record was refused: the board keeps the earlier best.</summary>
    public const string Refused = "refused";

    /// <summary>A record of a build no verifier accepts: it waits, reported, and is never taken silently.</summary>
    public const string UnknownBuild = "unknown_build";
}

/// <summary>Tickets, the queue of records and the entries' states, over either database.</summary>
/// <remarks>A claim takes the oldest waiting records, and those whose verifier's lease ran out; on PostgreSQL with
/// FOR UPDATE SKIP LOCKED, so verifiers in several processes never take the same row at once. A verdict is written
/// only by the verifier that still holds the claim, so no record is judged twice.</remarks>
internal sealed class ReplayStore(SqlDatabase database)
{
    public async Task<RunTicket> IssueTicketAsync(string app, long userId, long seed, long nowMs, long expiresMs)
    {
        string id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        await database.ExecuteAsync(
            "INSERT INTO run_tickets (id, app, user_id, seed, issued_ms, expires_ms) VALUES (@i, @a, @u, @s, @n, @e)",
            ("i", id), ("a", app), ("u", userId), ("s", seed), ("n", nowMs), ("e", expiresMs));
        return new RunTicket(id, app, userId, seed, nowMs, expiresMs);
    }

    public async Task<RunTicket?> TicketAsync(string id)
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT id, app, user_id, seed, issued_ms, expires_ms FROM run_tickets WHERE id = @i", ("i", id));
        await using DbDataReader r = await command.ExecuteReaderAsync();
        return await r.ReadAsync()
            ? new RunTicket(r.GetString(0), r.GetString(1), Number(r, 2)!.Value, Number(r, 3)!.Value, Number(r, 4)!.Value, Number(r, 5)!.Value)
            : null;
    }

    /// <summary>Queues a record; null when the same bytes were sent before.</summary>
    public async Task<long?> EnqueueAsync(string app, long gameId, long userId, string? ticket, long score, bool offline,
        string hash, string record, long nowMs)
    {
        try
        {
            object? id;
            using (IDisposable? writeLock = await database.EnterWriteAsync())
            {
                await using DbConnection connection = await database.OpenForWriteAsync();
                await using DbCommand command = Command(connection,
                    "INSERT INTO run_records (app, game_id, user_id, ticket_id, score, offline, record_hash, record, status, " +
                    "attempts, created_ms) VALUES (@a, @g, @u, @t, @s, @o, @h, @r, @st, 0, @n) RETURNING id",
                    ("a", app), ("g", gameId), ("u", userId), ("t", ticket), ("s", score), ("o", offline ? 1L : 0L),
                    ("h", hash), ("r", record), ("st", RecordStatuses.Queued), ("n", nowMs));
                id = await command.ExecuteScalarAsync();
            }
            return Convert.ToInt64(id, CultureInfo.InvariantCulture);
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return null;
        }
    }

    /// <summary>Records of one account still waiting for a verdict.</summary>
    public async Task<long> WaitingOfAsync(long userId)
    {
        object? n = await database.ScalarAsync(
            "SELECT COUNT(*) FROM run_records WHERE user_id = @u AND status IN (@q, @c)",
            ("u", userId), ("q", RecordStatuses.Queued), ("c", RecordStatuses.Claimed));
        return Convert.ToInt64(n, CultureInfo.InvariantCulture);
    }

    /// <summary>Claims up to <paramref name="limit"/> records for a verifier: waiting ones, and claims older than the lease.</summary>
    public async Task<IReadOnlyList<QueuedRecord>> ClaimAsync(string worker, long nowMs, long staleBeforeMs, int limit)
    {
        using IDisposable? writeLock = await database.EnterWriteAsync();
        await using DbConnection connection = await database.OpenForWriteAsync();
        await using DbCommand command = Command(connection,
            "UPDATE run_records SET status = @c, claimed_by = @w, claimed_ms = @n, attempts = attempts + 1 " +
            "WHERE id IN (SELECT id FROM run_records WHERE status = @q OR (status = @c AND claimed_ms < @stale) " +
            "ORDER BY id LIMIT @lim" + database.SkipLockedClause + ") " +
            "RETURNING id, app, game_id, user_id, ticket_id, score, offline, record, claimed_ms",
            ("c", RecordStatuses.Claimed), ("w", worker), ("n", nowMs), ("q", RecordStatuses.Queued),
            ("stale", staleBeforeMs), ("lim", (long)limit));
        await using DbDataReader r = await command.ExecuteReaderAsync();
        var claimed = new List<QueuedRecord>();
        while (await r.ReadAsync())
        {
            claimed.Add(new QueuedRecord(Number(r, 0)!.Value, r.GetString(1), Number(r, 2)!.Value, Number(r, 3)!.Value,
                Text(r, 4), Number(r, 5)!.Value, Number(r, 6) == 1, r.GetString(7), Number(r, 8)!.Value));
        }
        return claimed;
    }

    /// <summary>True while the verifier still holds its claim on the record (no other took it after the lease).</summary>
    public async Task<bool> StillHeldAsync(QueuedRecord row, string worker)
    {
        object? n = await database.ScalarAsync(
            "SELECT COUNT(*) FROM run_records WHERE id = @i AND status = @c AND claimed_by = @w AND claimed_ms = @m",
            ("i", row.Id), ("c", RecordStatuses.Claimed), ("w", worker), ("m", row.ClaimedMs));
        return Convert.ToInt64(n, CultureInfo.InvariantCulture) == 1;
    }

    /// <summary>Writes a verdict, only while the verifier holds the claim; true when it did.</summary>
    public async Task<bool> FinishAsync(QueuedRecord row, string worker, string status, long? replayed, string? build,
        int? run, string? reason, long nowMs)
    {
        int n = await database.ExecuteAsync(
            "UPDATE run_records SET status = @st, replayed_score = @r, build_id = @b, run_number = @k, reason = @why, " +
            "done_ms = @n WHERE id = @i AND status = @c AND claimed_by = @w AND claimed_ms = @m",
            ("st", status), ("r", replayed), ("b", build), ("k", run), ("why", reason), ("n", nowMs), ("i", row.Id),
            ("c", RecordStatuses.Claimed), ("w", worker), ("m", row.ClaimedMs));
        return n == 1;
    }

    /// <summary>True when another record of the same ticket and run number was verified already.</summary>
    public async Task<bool> RunVerifiedBeforeAsync(string ticket, int run, long exceptId)
    {
        object? n = await database.ScalarAsync(
            "SELECT COUNT(*) FROM run_records WHERE ticket_id = @t AND run_number = @k AND status = @v AND id <> @i",
            ("t", ticket), ("k", (long)run), ("v", RecordStatuses.Verified), ("i", exceptId));
        return Convert.ToInt64(n, CultureInfo.InvariantCulture) > 0;
    }

    public async Task<long?> OwnerOfAsync(long id)
    {
        object? v = await database.ScalarAsync("SELECT user_id FROM run_records WHERE id = @i", ("i", id));
        return v is null ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    public async Task<RecordStatus?> StatusAsync(long id)
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT id, status, score, replayed_score, reason FROM run_records WHERE id = @i", ("i", id));
        await using DbDataReader r = await command.ExecuteReaderAsync();
        return await r.ReadAsync() ? new RecordStatus(Number(r, 0)!.Value, r.GetString(1), Number(r, 2)!.Value, Number(r, 3), Text(r, 4)) : null;
    }

    /// <summary>Every record's status, by status (figures and tests).</summary>
    public async Task<Dictionary<string, long>> CountsAsync()
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection, "SELECT status, COUNT(*) FROM run_records GROUP BY status");
        await using DbDataReader r = await command.ExecuteReaderAsync();
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await r.ReadAsync())
        {
            counts[r.GetString(0)] = Number(r, 1)!.Value;
        }
        return counts;
    }

    /// <summary>The best score of an account's records still waiting on a board (its pending entry), or null.</summary>
    public async Task<long?> PendingBestAsync(string app, long gameId, long userId)
    {
        object? v = await database.ScalarAsync(
            "SELECT MAX(score) FROM run_records WHERE app = @a AND game_id = @g AND user_id = @u AND status IN (@q, @c, @x)",
            ("a", app), ("g", gameId), ("u", userId), ("q", RecordStatuses.Queued), ("c", RecordStatuses.Claimed),
            ("x", RecordStatuses.UnknownBuild));
        return v is null ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    /// <summary>True when the account's board score came only from runs seeded offline.</summary>
    public async Task<bool> BestIsOfflineAsync(string app, long gameId, long userId, long score)
    {
        object? v = await database.ScalarAsync(
            "SELECT MIN(offline) FROM run_records WHERE app = @a AND game_id = @g AND user_id = @u AND status = @v AND score = @s",
            ("a", app), ("g", gameId), ("u", userId), ("v", RecordStatuses.Verified), ("s", score));
        return v is not null && Convert.ToInt64(v, CultureInfo.InvariantCulture) == 1;
    }

    /// <summary>Drops the bytes of an app's records verified before a time (refused ones stay for review).</summary>
    public Task<int> PruneAsync(string app, long verifiedBeforeMs) => database.ExecuteAsync(
        "UPDATE run_records SET record = '' WHERE app = @a AND status = @v AND done_ms < @t AND record <> ''",
        ("a", app), ("v", RecordStatuses.Verified), ("t", verifiedBeforeMs));
}
