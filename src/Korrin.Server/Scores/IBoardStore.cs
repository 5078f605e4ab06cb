namespace Korrin.Server.Scores;

/// <summary>The leaderboards: each user's best score per app and board, in order. One implementation per database.</summary>
internal interface IBoardStore
{
    /// <summary>Keeps the better of the stored and the given score; true when the given one was better.</summary>
    Task<bool> SubmitScoreAsync(string app, long gameId, long userId, long score, long nowMs);

    Task<long?> ScoreOfAsync(string app, long gameId, long userId);

    /// <summary>How many entries of the board sort before (score, user): higher score, or same score and lower id.</summary>
    Task<long> CountAheadAsync(string app, long gameId, long score, long userId);

    /// <summary>
    /// Up to <paramref name="limit"/> entries by score descending then user id ascending, starting after the
    /// entry (afterScore, afterUser) when given.
    /// </summary>
    Task<IReadOnlyList<BoardRow>> PageAsync(string app, long gameId, long? afterScore, long afterUser, int limit);

    Task<BoardRow?> BoardRowAsync(string app, long gameId, long userId);

    /// <summary>The user's board entry with its exact position (1 = top), or null when the user has no score there.</summary>
    Task<RankedRow?> RankedRowAsync(string app, long gameId, long userId);

    /// <summary>The first page of a board and the reader's own entry, as PageAsync and RankedRowAsync give them.</summary>
    Task<(IReadOnlyList<BoardRow> Rows, RankedRow? Mine)> FirstPageAsync(string app, long gameId, long readerId, int limit);

    Task<long?> BestScoreAsync(string app, long userId);

    /// <summary>Sets the state an account's entry shows (kept for an account without an entry yet, whose first entry
    /// takes it).</summary>
    Task SetStateAsync(string app, long gameId, long userId, string state);

    /// <summary>Removes the user's entry from the board (a moderator's act); the removed score, or null when there was none.</summary>
    Task<long?> RemoveEntryAsync(string app, long gameId, long userId);
}
