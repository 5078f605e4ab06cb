using Korrin.Protocol;
using Korrin.Server.Shop;

namespace Korrin.Server.Scores;

/// <summary>Signed score submission and board pages, free of HTTP.</summary>
internal sealed class ScoreService(IBoardStore store, ServerSettings settings, TimeProvider time, CoinEarnings coins,
    Studio.PlayerBars bars, Replays.ReplayService replays)
{
    public const int PageSize = 20;

    /// <summary>
    /// Accepts a score only when its key is the cipher of the score text under the IV of the time stamp text
    /// as sent, and the time stamp is within the window, so an old captured submission cannot be replayed.
    /// An accepted score earns its coins (<see cref="CoinEarnings"/>) once per run: <paramref name="runKey"/> names
    /// the run, and without one the signed key of the send does.
    /// </summary>
    public async Task<BoardAnswer> SendAsync(string app, long gameId, long userId, string scoreText, long score,
        string timestampText, long timestampMs, string scoreKey, string? runKey = null, string? record = null,
        string? ticket = null, CancellationToken cancellationToken = default)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (Math.Abs(now - timestampMs) > (long)settings.ScoreWindow.TotalMilliseconds)
        {
            throw new RefusedException(Refusal.ScoreStampOutsideWindow);
        }
        if (!ScoreCipher.Matches(scoreText, scoreKey, settings.EncryptionKey, timestampText, settings.IvLetters))
        {
            throw new RefusedException(Refusal.ScoreKeyMismatch);
        }
        if (await bars.IsBarredFromBoardsAsync(userId))
        {
            throw new RefusedException(Refusal.BarredFromBoards);
        }
        if (record is not null && replays.PolicyOf(app).Required)
        {
            // The board takes the score once a verifier has replayed the record to it, and the run earns its coins
            // then (RunVerification).
            (long id, string state) = await replays.QueueAsync(app, gameId, userId, score, record, ticket);
            RankedRow? own = await store.RankedRowAsync(app, gameId, userId);
            return new BoardAnswer(state == Replays.EntryStates.Pending, [], 0, own, mineInRanks: false, new ReplayNote(id, state));
        }
        if (replays.PolicyOf(app).Required)
        {
            throw new RefusedException(Refusal.ReplayRequired);
        }
        bool better = await store.SubmitScoreAsync(app, gameId, userId, score, now);
        // An accepted score of an app that ranks scores as sent turns into coins here.
        CoinAward award = await coins.EarnAsync(userId, app, runKey ?? scoreKey, score, cancellationToken, scoreKey);
        RankedRow? mine = await store.RankedRowAsync(app, gameId, userId);
        return new BoardAnswer(better, [], 0, mine, mineInRanks: false)
        {
            Coins = award,
        };
    }

    /// <summary>One page of a board; the first page also carries the reader's own entry.</summary>
    public async Task<BoardAnswer> PageAsync(BoardKind kind, string app, long gameId, long? readerId, string? startIndex)
    {
        PageCursor? after = startIndex is null ? null : PageCursor.Parse(startIndex);
        if (kind == BoardKind.Friends)
        {
            // No friendship data is kept: the friends board holds the reader alone.
            RankedRow? self = after is null && readerId is not null
                ? await store.RankedRowAsync(app, gameId, readerId.Value)
                : null;
            return new BoardAnswer(null, [], 0, self, mineInRanks: true);
        }
        if (after is null && readerId is not null)
        {
            (IReadOnlyList<BoardRow> top, RankedRow? mine) = await store.FirstPageAsync(app, gameId, readerId.Value, PageSize);
            return new BoardAnswer(null, top, 0, mine, mineInRanks: false);
        }
        IReadOnlyList<BoardRow> rows = await store.PageAsync(app, gameId, after?.Score, after?.UserId ?? 0, PageSize);
        return new BoardAnswer(null, rows, after?.Position ?? 0, null, mineInRanks: false);
    }

    /// <summary>The user's best score on any board of the app, or null without one.</summary>
    public Task<long?> BestScoreAsync(string app, long userId) => store.BestScoreAsync(app, userId);
}
