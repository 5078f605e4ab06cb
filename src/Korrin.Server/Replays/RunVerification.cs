using Korrin.Server.Scores;
using Korrin.Server.Shop;
using Microsoft.Extensions.Logging;

namespace Korrin.Server.Replays;

/// <summary>What a verifier's verdict does: the one place a run becomes verified (its score goes to the board) or is
/// refused (the board keeps the earlier best, the replayed score is kept with the record). A verified run earns its
/// coins here, once per record.</summary>
internal sealed class RunVerification(ReplayStore replays, IBoardStore boards, ReplaySettings settings, TimeProvider time,
    ILogger<RunVerification> log, CoinEarnings coins)
{
    /// <summary>Judges one claimed record from a verifier's verdict; answers the status written, or null when the claim
    /// had passed to another verifier meanwhile (that one judges it).</summary>
    public async Task<string?> JudgeAsync(QueuedRecord row, string worker, RunVerdict verdict)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        ReplayPolicy policy = settings.For(row.App);
        if (verdict.OtherBuild || (verdict.BuildId is { } build && policy.AcceptedBuilds.Count > 0 && !policy.AcceptedBuilds.Contains(build)))
        {
            log.LogWarning("Record {Id} of app {App} is of build {Build}, which no verifier here accepts; it waits.",
                row.Id, row.App, verdict.BuildId ?? "(unread)");
            return await replays.FinishAsync(row, worker, RecordStatuses.UnknownBuild, null, verdict.BuildId, verdict.RunNumber,
                "No verifier accepts build " + (verdict.BuildId ?? "(unread)") + ".", now) ? RecordStatuses.UnknownBuild : null;
        }
        string? refusal = await RefusalAsync(row, verdict);
        if (refusal is not null)
        {
            log.LogWarning("Record {Id} (user {User}, app {App}) is refused: {Reason} Claimed {Score}, replayed {Replayed}.",
                row.Id, row.UserId, row.App, refusal, row.Score, verdict.ReplayedScore?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none");
            if (!await replays.FinishAsync(row, worker, RecordStatuses.Refused, verdict.ReplayedScore, verdict.BuildId,
                    verdict.RunNumber, refusal, now))
            {
                return null;
            }
            // The entry no longer waits on this record: it shows its board score's state again.
            await RefreshStateAsync(row.App, row.GameId, row.UserId);
            return RecordStatuses.Refused;
        }
        if (!await replays.StillHeldAsync(row, worker))
        {
            return null;
        }
        // The board and the coins first (both idempotent: the better score is kept, a record's coins are given once),
        // then the verdict under the claim: a verifier that dies in between leaves the record claimed, and the next
        // one to take it ends the same way, so a record read as verified has always earned.
        await boards.SubmitScoreAsync(row.App, row.GameId, row.UserId, row.Score, now);
        CoinAward award = await RunVerifiedAsync(row);
        if (!await replays.FinishAsync(row, worker, RecordStatuses.Verified, verdict.ReplayedScore, verdict.BuildId,
                verdict.RunNumber, null, now))
        {
            return null;
        }
        await RefreshStateAsync(row.App, row.GameId, row.UserId);
        log.LogInformation("Record {Id} (user {User}, app {App}) is verified: score {Score} earned {Coins} coins.",
            row.Id, row.UserId, row.App, row.Score, award.Earned);
        return RecordStatuses.Verified;
    }

    /// <summary>What a verified run earns: its record was replayed to its claim and its score is on the board. Called
    /// under the verifier's claim before the verdict is written, and again by the next verifier when one dies in
    /// between: the record is the run, so its coins are given once however often this is called.</summary>
    public Task<CoinAward> RunVerifiedAsync(QueuedRecord row)
    {
        string run = RunKeyOf(row.Id);
        return coins.EarnAsync(row.UserId, row.App, run, row.Score, CancellationToken.None, run);
    }

    /// <summary>The ledger's run key of a record's coins (<see cref="CoinEarnings"/>).</summary>
    public static string RunKeyOf(long recordId) => "record-" + recordId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The state the account's entry shows: verified (or offline) for its board score, with the pending mark
    /// while a better record still waits.</summary>
    public async Task RefreshStateAsync(string app, long gameId, long userId)
    {
        long? board = await boards.ScoreOfAsync(app, gameId, userId);
        long? pending = await replays.PendingBestAsync(app, gameId, userId);
        string state = pending is { } p && (board is null || p > board)
            ? EntryStates.Pending
            : board is { } b && await replays.BestIsOfflineAsync(app, gameId, userId, b) ? EntryStates.Offline : EntryStates.Verified;
        await boards.SetStateAsync(app, gameId, userId, state);
    }

    private async Task<string?> RefusalAsync(QueuedRecord row, RunVerdict verdict)
    {
        if (!verdict.Verified)
        {
            return verdict.Reason ?? "The replay does not give the run's claim.";
        }
        if (verdict.ReplayedScore != row.Score || verdict.ClaimedScore != row.Score)
        {
            return $"The replay gives score {verdict.ReplayedScore}; the send claimed {row.Score}.";
        }
        if (verdict.Ticket != row.Ticket)
        {
            return "The record's ticket is not the one sent with it.";
        }
        if (row.Ticket is { } ticketId)
        {
            RunTicket? ticket = await replays.TicketAsync(ticketId);
            if (ticket is null || ticket.UserId != row.UserId || ticket.App != row.App)
            {
                return "The record's ticket was not issued to this account.";
            }
            if (verdict.Seed != ticket.Seed)
            {
                return "The record's seed is not its ticket's.";
            }
            if (verdict.RunNumber is { } run && await replays.RunVerifiedBeforeAsync(ticketId, run, row.Id))
            {
                return $"Run {run} of this ticket was verified before: a run counts once.";
            }
        }
        return null;
    }
}

/// <summary>The states a board entry shows (the "state" of each entry in a board answer).</summary>
public static class EntryStates
{
    /// <summary>A better run of the player's waits for its replay.</summary>
    public const string Pending = "pending";

    /// <summary>The score's run was replayed and gave it.</summary>
    public const string Verified = "verified";

    /// <summary>Verified, from a run seeded offline (without a ticket).</summary>
    public const string Offline = "offline";

    /// <summary>A score of an app that takes scores without replays, as sent.</summary>
    public const string Unchecked = "unchecked";
}
