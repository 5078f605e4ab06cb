using System.Security.Cryptography;
using Korrin.Server.Scores;

namespace Korrin.Server.Replays;

/// <summary>Tickets and the sends that carry a run's record, free of HTTP.</summary>
internal sealed class ReplayService(ReplayStore replays, IBoardStore boards, ReplaySettings settings, RunVerification verification,
    ReplaySignal signal, TimeProvider time)
{
    public ReplayPolicy PolicyOf(string app) => settings.For(app);

    /// <summary>A ticket for a ranked session: a run id, the seed its world starts from, its expiry.</summary>
    public async Task<RunTicket> TicketAsync(string app, long userId)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long seed = RandomNumberGenerator.GetInt32(int.MaxValue);
        return await replays.IssueTicketAsync(app, userId, seed, now, now + (long)settings.TicketLifetime.TotalMilliseconds);
    }

    /// <summary>Queues a sent record for its replay; the score reaches the board only once a verifier gives it.</summary>
    /// <returns>The record's id in the queue and the board entry's state.</returns>
    public async Task<(long Id, string State)> QueueAsync(string app, long gameId, long userId, long score, string recordBase64,
        string? ticketId)
    {
        if (recordBase64.Length > (settings.MaxRecordBytes + 2) / 3 * 4)
        {
            throw new RefusedException(Refusal.RecordTooLarge);
        }
        byte[] bytes = new byte[recordBase64.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(recordBase64, bytes, out int length) || length == 0)
        {
            throw new RefusedException(Refusal.RecordNotBase64);
        }
        if (length > settings.MaxRecordBytes)
        {
            throw new RefusedException(Refusal.RecordTooLarge);
        }
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (ticketId is not null)
        {
            RunTicket ticket = await replays.TicketAsync(ticketId) ?? throw new RefusedException(Refusal.TicketUnknown);
            if (ticket.UserId != userId || ticket.App != app)
            {
                throw new RefusedException(Refusal.TicketNotYours);
            }
            if (now > ticket.ExpiresMs)
            {
                throw new RefusedException(Refusal.TicketExpired);
            }
        }
        else if (settings.For(app).Offline == OfflineRuns.Refuse)
        {
            throw new RefusedException(Refusal.OfflineRunsRefused);
        }
        if (await replays.WaitingOfAsync(userId) >= settings.MaxQueuedPerAccount)
        {
            throw new RefusedException(Refusal.ReplayQueueFull);
        }
        string hash = Convert.ToHexStringLower(SHA256.HashData(bytes.AsSpan(0, length)));
        long id = await replays.EnqueueAsync(app, gameId, userId, ticketId, score, ticketId is null, hash,
            Convert.ToBase64String(bytes, 0, length), now) ?? throw new RefusedException(Refusal.RecordSentBefore);
        await verification.RefreshStateAsync(app, gameId, userId);
        signal.Raise();
        long? board = await boards.ScoreOfAsync(app, gameId, userId);
        return (id, board is null || score > board ? EntryStates.Pending : EntryStates.Verified);
    }

    public Task<RecordStatus?> StatusAsync(long id) => replays.StatusAsync(id);
}

/// <summary>Wakes the in-process verifier when a record is queued.</summary>
internal sealed class ReplaySignal
{
    private readonly SemaphoreSlim _signal = new(0, 1);

    public void Raise()
    {
        try
        {
            if (_signal.CurrentCount == 0)
            {
                _signal.Release();
            }
        }
        catch (SemaphoreFullException)
        {
            // Already raised: one wake-up is enough.
        }
    }

    public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken cancellationToken) => _signal.WaitAsync(timeout, cancellationToken);
}
