namespace Korrin.Server;

/// <summary>Why a service refused a call, in the domain's words; the HTTP edge gives each its code and message.</summary>
internal enum Refusal
{
    MailTaken,
    SlugTaken,
    MailOrSlugTaken,
    UnknownMail,
    WrongPassword,
    NoSuchUser,
    UsernameTooShort,
    FacebookOff,
    FacebookUnreachable,
    FacebookIdentityMismatch,
    ScoreStampOutsideWindow,
    ScoreKeyMismatch,
    UnknownPageIndex,
    SaveTooDeep,
    SaveNotObject,
    SaveNotUnicode,
    StoredSaveUnreadable,
    NoSuchProduct,
    CoinsOnly,
    NotEnoughCoins,
    NotOwned,
    NoneLeft,
    AlreadyOwned,
    BadExcludeList,
    BarredFromBoards,
    AccountBarred,
    ReplayRequired,
    RecordNotBase64,
    RecordTooLarge,
    TicketUnknown,
    TicketNotYours,
    TicketExpired,
    OfflineRunsRefused,
    ReplayQueueFull,
    RecordSentBefore,
}

/// <summary>A service's refusal of a call; nothing was changed by it.</summary>
internal sealed class RefusedException(Refusal reason) : Exception(reason.ToString())
{
    public Refusal Reason { get; } = reason;
}
