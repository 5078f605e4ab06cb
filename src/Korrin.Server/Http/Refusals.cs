/*
 * Turns a refusal reason into the error code and English sentence that a client receives. Code
 * that declines a request throws RefusedException carrying a Refusal, as ApiCall does for a barred
 * account; ApiPipeline.CatchErrorsAsync catches it, passes its Reason through the table here and
 * writes the resulting pair with HTTP status 200, provided the response has not started. A client
 * therefore learns of a refusal from the code in the body, not from the HTTP status. The table
 * keeps no state and reads nothing from the request, so a reason gives the same answer on every
 * call.
 */
using Korrin.API.NET;
using Korrin.Server.Saves;

namespace Korrin.Server.Http;

/// <summary>The answer codes and messages of the services' refusals: the one place they become wire text.</summary>
internal static class Refusals
{
    /// <summary>
    /// Several reasons share one code, so the code alone does not identify the reason:
    /// BarredFromBoards and AccountBarred both give YOU_ARE_BANNED and differ only in their
    /// message. Messages that quote a form field, such as 'user_data' or 'record', hold its name as
    /// plain text and must be changed together with the field. A new Refusal member needs its own
    /// arm: the discard arm lets the code compile without one, and the gap shows only when that
    /// reason is raised. The ArgumentOutOfRangeException then starts inside a catch block of
    /// CatchErrorsAsync, where the catch clauses beside it do not apply, so it leaves that method
    /// unanswered.
    /// </summary>
    public static (ERROR_STATUS Code, string Message) Answer(Refusal reason) => reason switch
    {
        Refusal.MailTaken => (ERROR_STATUS.ID_ALREADY_USED, "This mail is already used."),
        Refusal.SlugTaken => (ERROR_STATUS.ID_ALREADY_USED, "This slug is already used."),
        Refusal.MailOrSlugTaken => (ERROR_STATUS.ID_ALREADY_USED, "This mail or slug is already used."),
        Refusal.UnknownMail => (ERROR_STATUS.USER_NOT_FOUND, "No account has this mail."),
        Refusal.WrongPassword => (ERROR_STATUS.WRONG_PASSWORD, "Wrong password."),
        Refusal.NoSuchUser => (ERROR_STATUS.USER_NOT_FOUND, "No such user."),
        Refusal.UsernameTooShort => (ERROR_STATUS.PREFIX_TOO_SHORT, "Username too short."),
        Refusal.FacebookOff => (ERROR_STATUS.FEATURE_UNAVAILABLE, "Facebook login is not configured on this server."),
        Refusal.FacebookUnreachable => (ERROR_STATUS.NETWORK_ERROR, "The Facebook token could not be checked."),
        Refusal.FacebookIdentityMismatch => (ERROR_STATUS.WRONG_TOKEN, "The Facebook token does not belong to this identity."),
        Refusal.ScoreStampOutsideWindow => (ERROR_STATUS.CRYPTO_FAILED, "The score's time stamp is outside the accepted window."),
        Refusal.ScoreKeyMismatch => (ERROR_STATUS.CRYPTO_FAILED, "The score key does not match the score."),
        Refusal.UnknownPageIndex => (ERROR_STATUS.FORM_ERROR, "Field 'startIndex' is not a page index of this server."),
        Refusal.SaveTooDeep => (ERROR_STATUS.FORM_ERROR,
            $"Field 'user_data' nests deeper than {SaveService.MaxDepth} levels of objects and arrays."),
        Refusal.SaveNotObject => (ERROR_STATUS.FORM_ERROR, "Field 'user_data' is not an object."),
        Refusal.SaveNotUnicode => (ERROR_STATUS.FORM_ERROR,
            "Field 'user_data' holds text that is not valid Unicode (such as a lone surrogate)."),
        Refusal.StoredSaveUnreadable => (ERROR_STATUS.UNKNOWN_ERROR, "The stored save cannot be read; push it again."),
        Refusal.NoSuchProduct => (ERROR_STATUS.X_NOT_FOUND, "No such product."),
        Refusal.CoinsOnly => (ERROR_STATUS.FEATURE_UNAVAILABLE, "Only purchases with coins are available."),
        Refusal.NotEnoughCoins => (ERROR_STATUS.NOT_ENOUGH_COINS, "Not enough coins."),
        Refusal.NotOwned => (ERROR_STATUS.FORBIDDEN_ACTION, "This product is not owned."),
        Refusal.NoneLeft => (ERROR_STATUS.NOT_ENOUGH_X, "None of this product is left."),
        Refusal.AlreadyOwned => (ERROR_STATUS.ALREADY_OPERATED, "This product is owned already and is bought once."),
        Refusal.BadExcludeList => (ERROR_STATUS.FORM_ERROR, "Field 'exclude' must be a JSON array of names."),
        Refusal.BarredFromBoards => (ERROR_STATUS.YOU_ARE_BANNED, "This player may not send scores."),
        Refusal.AccountBarred => (ERROR_STATUS.YOU_ARE_BANNED, "This account is barred."),
        Refusal.ReplayRequired => (ERROR_STATUS.REPLAY_REQUIRED,
            "This app ranks replayed scores only: send the run's record with the score."),
        Refusal.RecordNotBase64 => (ERROR_STATUS.FORM_ERROR, "Field 'record' is not Base64."),
        Refusal.RecordTooLarge => (ERROR_STATUS.FORM_ERROR, "Field 'record' holds a record larger than this server takes."),
        Refusal.TicketUnknown => (ERROR_STATUS.X_NOT_FOUND, "Field 'ticket' names no ticket of this server."),
        Refusal.TicketNotYours => (ERROR_STATUS.FORBIDDEN_ACTION, "This ticket was issued to another account or app."),
        Refusal.TicketExpired => (ERROR_STATUS.FORBIDDEN_ACTION, "This ticket has expired."),
        Refusal.OfflineRunsRefused => (ERROR_STATUS.FEATURE_UNAVAILABLE,
            "This app ranks no runs played offline: a run needs a ticket from the server."),
        Refusal.ReplayQueueFull => (ERROR_STATUS.FORBIDDEN_ACTION,
            "Too many of this account's runs wait for their replay; send again once they are judged."),
        Refusal.RecordSentBefore => (ERROR_STATUS.ALREADY_OPERATED, "This record was sent before."),
        _ => throw new ArgumentOutOfRangeException(nameof(reason), reason, "A refusal without an answer."),
    };
}
