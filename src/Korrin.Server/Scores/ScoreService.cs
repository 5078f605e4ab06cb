using System.Globalization;
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Protocol;
using Korrin.Server.Accounts;
using Korrin.Server.Http;
using Korrin.Server.Storage;

namespace Korrin.Server.Scores;

/// <summary>Signed score submission and board pages, free of HTTP.</summary>
internal sealed class ScoreService(IKorrinStore store, ServerSettings settings, TimeProvider time)
{
    public const int PageSize = 20;

    /// <summary>
    /// Accepts a score only when its key is the cipher of the score text under the IV of the time stamp text
    /// as sent, and the time stamp is within the window, so an old captured submission cannot be replayed.
    /// </summary>
    public async Task<JsonObject> SendAsync(string app, long gameId, long userId, string scoreText, long score,
        string timestampText, long timestampMs, string scoreKey)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (Math.Abs(now - timestampMs) > (long)settings.ScoreWindow.TotalMilliseconds)
        {
            throw new ApiException(ERROR_STATUS.CRYPTO_FAILED, "The score's time stamp is outside the accepted window.");
        }
        if (!ScoreCipher.Matches(scoreText, scoreKey, settings.EncryptionKey, timestampText, settings.IvLetters))
        {
            throw new ApiException(ERROR_STATUS.CRYPTO_FAILED, "The score key does not match the score.");
        }
        bool better = await store.SubmitScoreAsync(app, gameId, userId, score, now);
        var data = new JsonObject { ["new_best"] = better, ["ranks"] = new JsonArray() };
        if (await MyRankAsync(app, gameId, userId) is { } mine)
        {
            data["my_rank"] = mine;
        }
        return data;
    }

    /// <summary>One page of a board; the first page also carries the reader's own entry.</summary>
    public async Task<JsonObject> PageAsync(BoardKind kind, string app, long gameId, long? readerId, string? startIndex)
    {
        PageCursor? after = startIndex is null ? null : PageCursor.Parse(startIndex);
        var ranks = new JsonArray();
        if (kind == BoardKind.Friends)
        {
            // No friendship data is kept: the friends board holds the reader alone.
            if (after is null && readerId is not null && await MyRankAsync(app, gameId, readerId.Value) is { } self)
            {
                ranks.Add(self.DeepClone());
            }
        }
        else
        {
            IReadOnlyList<BoardRow> rows = await store.PageAsync(app, gameId, after?.Score, after?.UserId ?? 0, PageSize);
            long position = after?.Position ?? 0;
            foreach (BoardRow row in rows)
            {
                position++;
                ranks.Add(Entry(row, position));
            }
        }
        var data = new JsonObject { ["ranks"] = ranks };
        if (after is null && readerId is not null && await MyRankAsync(app, gameId, readerId.Value) is { } mine)
        {
            data["my_rank"] = mine;
        }
        return data;
    }

    private async Task<JsonObject?> MyRankAsync(string app, long gameId, long userId)
    {
        BoardRow? row = await store.BoardRowAsync(app, gameId, userId);
        if (row is null)
        {
            return null;
        }
        long ahead = await store.CountAheadAsync(app, gameId, row.Score, userId);
        return Entry(row, ahead + 1);
    }

    private static JsonObject Entry(BoardRow row, long position) => new()
    {
        ["user_id"] = row.UserId.ToString(CultureInfo.InvariantCulture),
        ["username"] = AccountService.DisplayName(row.UserId, row.Username, row.FirstName, row.LastName),
        ["best_score"] = row.Score,
        ["rank"] = position,
        ["page_index"] = new PageCursor(row.Score, row.UserId, position).ToString(),
    };
}
