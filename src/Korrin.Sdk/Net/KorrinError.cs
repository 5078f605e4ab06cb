using Korrin.Libs.JSON;

namespace Korrin.API.NET;

/// <summary>The kit's error record: an exception carrying a server or local error code, used to reject promises.</summary>
public sealed class KorrinError : Exception
{
    /// <summary>The error's code.</summary>
    public readonly ERROR_STATUS code;

    /// <summary>Creates an error from a code and a message.</summary>
    public KorrinError(ERROR_STATUS code, string message) : base(message)
    {
        this.code = code;
    }

    /// <summary>Creates an error from one element of an answer's "errors" array ("code" and "message").</summary>
    public KorrinError(JsonValue error) : base(error?["message"].AsString ?? "")
    {
        code = error is null ? ERROR_STATUS.UNKNOWN_ERROR : (ERROR_STATUS)error["code"].AsInt;
    }

    /// <summary>Creates an unknown error with a default message.</summary>
    public KorrinError() : this(ERROR_STATUS.UNKNOWN_ERROR, "Unknown error")
    {
    }

    /// <summary>Creates an unknown error with a message.</summary>
    public KorrinError(string message) : this(ERROR_STATUS.UNKNOWN_ERROR, message)
    {
    }

    /// <summary>Creates an unknown error with a message and its cause.</summary>
    public KorrinError(string message, Exception inner) : base(message, inner)
    {
        code = ERROR_STATUS.UNKNOWN_ERROR;
    }

    /// <summary>The error's code.</summary>
    public ERROR_STATUS Status => code;

    /// <summary>How long the server asked to wait before the call is tried again (its Retry-After), or null.</summary>
    public TimeSpan? RetryAfter { get; init; }

    /// <summary>
    /// True when nothing was refused: the server could not be reached, or answered that it cannot serve for now
    /// (HTTP 503). The same call may succeed later; what was being sent is kept by its caller.
    /// </summary>
    public bool IsTryLater => code == ERROR_STATUS.NETWORK_ERROR;
}
