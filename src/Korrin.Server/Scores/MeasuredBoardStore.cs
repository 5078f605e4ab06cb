/*
 * Forwards each board call unchanged to the inner store and returns what the timer gives back for
 * the resulting task. C# evaluates arguments left to right, so the start time is read before the
 * inner call begins and its synchronous part is counted too. A new method has to keep that order,
 * with an operation name of its own.
 */
using Korrin.Server.Storage;

namespace Korrin.Server.Scores;

/// <summary>The boards' store with each call timed under its operation name.</summary>
internal sealed class MeasuredBoardStore(IBoardStore inner, StoreTimer timer) : IBoardStore
{
    /// <summary>
    /// An exception thrown before the inner store returns a task goes straight to the caller, as
    /// Measure has not been entered yet.
    /// </summary>
    public Task<bool> SubmitScoreAsync(string app, long gameId, long userId, long score, long nowMs) =>
        timer.Measure("submit_score", StoreTimer.Now, inner.SubmitScoreAsync(app, gameId, userId, score, nowMs));

    public Task<long?> ScoreOfAsync(string app, long gameId, long userId) =>
        timer.Measure("score_of", StoreTimer.Now, inner.ScoreOfAsync(app, gameId, userId));

    public Task<long> CountAheadAsync(string app, long gameId, long score, long userId) =>
        timer.Measure("count_ahead", StoreTimer.Now, inner.CountAheadAsync(app, gameId, score, userId));

    public Task<IReadOnlyList<BoardRow>> PageAsync(string app, long gameId, long? afterScore, long afterUser, int limit) =>
        timer.Measure("page", StoreTimer.Now, inner.PageAsync(app, gameId, afterScore, afterUser, limit));

    public Task<BoardRow?> BoardRowAsync(string app, long gameId, long userId) =>
        timer.Measure("board_row", StoreTimer.Now, inner.BoardRowAsync(app, gameId, userId));

    public Task<RankedRow?> RankedRowAsync(string app, long gameId, long userId) =>
        timer.Measure("ranked_row", StoreTimer.Now, inner.RankedRowAsync(app, gameId, userId));

    /// <summary>
    /// Timed as one operation: page or rank reads the inner store makes on itself do not pass
    /// through this wrapper, so they add nothing to "page" or "ranked_row".
    /// </summary>
    public Task<(IReadOnlyList<BoardRow> Rows, RankedRow? Mine)> FirstPageAsync(string app, long gameId, long readerId,
        int limit) => timer.Measure("first_page", StoreTimer.Now, inner.FirstPageAsync(app, gameId, readerId, limit));

    public Task<long?> BestScoreAsync(string app, long userId) =>
        timer.Measure("best_score", StoreTimer.Now, inner.BestScoreAsync(app, userId));

    public Task SetStateAsync(string app, long gameId, long userId, string state) =>
        timer.Measure("set_state", StoreTimer.Now, inner.SetStateAsync(app, gameId, userId, state));

    public Task<long?> RemoveEntryAsync(string app, long gameId, long userId) =>
        timer.Measure("remove_entry", StoreTimer.Now, inner.RemoveEntryAsync(app, gameId, userId));
}
