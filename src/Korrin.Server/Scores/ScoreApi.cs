/*
 * Maps four POST routes onto ScoreService: one takes a score, and three read board pages that
 * differ only in the BoardKind they pass. The handlers turn form fields into typed values and
 * answer a malformed score, time stamp or run key with FORM_ERROR before the service is called.
 * Send needs a signed-in user, while a page also serves a reader without one. The signature, the
 * time window and the ranking are left to the service.
 */
using System.Globalization;
using Korrin.API.NET;
using Korrin.Server.Http;

namespace Korrin.Server.Scores;

/// <summary>Routes of the leaderboards.</summary>
internal static class ScoreApi
{
    public static void MapScoreApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/score/send", Send);
        routes.MapPost("/score/get/ranks/global", (ApiCall call, ScoreService scores) => Page(BoardKind.Global, call, scores));
        routes.MapPost("/score/get/ranks/friends", (ApiCall call, ScoreService scores) => Page(BoardKind.Friends, call, scores));
        routes.MapPost("/score/get/ranks", (ApiCall call, ScoreService scores) => Page(BoardKind.Mixed, call, scores));
    }

    private static async Task<IResult> Send(ApiCall call, ScoreService scores)
    {
        long user = await call.RequireUserAsync();
        string scoreText = call.Required("score", 16);
        // NumberStyles.None takes digits alone, so "-5", "+5" and " 5" all fail, as does anything
        // above 2147483647. The text travels on beside the number because the service checks the
        // key against the text as sent: "007" parses to 7 but is still matched as "007".
        if (!int.TryParse(scoreText, NumberStyles.None, CultureInfo.InvariantCulture, out int score))
        {
            throw new ApiException(ERROR_STATUS.FORM_ERROR, "Field 'score' must be a whole number of 0 or more.");
        }
        string timestampText = call.Required("timestamp", 20);
        if (!long.TryParse(timestampText, NumberStyles.None, CultureInfo.InvariantCulture, out long timestamp))
        {
            throw new ApiException(ERROR_STATUS.FORM_ERROR, "Field 'timestamp' must be milliseconds since 1970.");
        }
        string key = call.Required("scoreKey", 256);
        // Optional: without it the service names the run by the score key when it awards coins.
        string? runKey = call.Optional(Korrin.Protocol.Coins.RunKeyField, 64);
        if (runKey is not null && !IsRunKey(runKey))
        {
            throw new ApiException(ERROR_STATUS.FORM_ERROR, "Field 'run_key' must be 8 to 64 letters, digits, '-' or '_'.");
        }
        // A run's record (Base64) and the ticket its session started from come with the score where the app ranks
        // replayed scores; the score then waits for its replay.
        string? record = call.Optional("record", int.MaxValue / 2);
        string? ticket = call.Optional("ticket", 64);
        return Answer.Ok(await scores.SendAsync(call.App.Slug, GameId(call), user, scoreText, score, timestampText,
            timestamp, key, runKey, record, ticket, call.Http.RequestAborted));
    }

    private static async Task<IResult> Page(BoardKind kind, ApiCall call, ScoreService scores)
    {
        long? reader = await call.OptionalUserAsync();
        // A null reader gets the page without an entry of their own, and a missing startIndex asks
        // for the first page.
        return Answer.Ok(await scores.PageAsync(kind, call.App.Slug, GameId(call), reader, call.Optional("startIndex", 128)));
    }

    private static bool IsRunKey(string text) =>
        text.Length is >= 8 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// Sends and pages share this fallback, so a score sent without gameID is found by a page asked
    /// for without one.
    /// </summary>
    private static long GameId(ApiCall call) => call.OptionalInt("gameID", short.MinValue, short.MaxValue) ?? Korrin.Protocol.Boards.NoGame;
}
