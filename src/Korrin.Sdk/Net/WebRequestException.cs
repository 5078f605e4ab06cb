namespace Korrin.Tools.NET;

/// <summary>A failed HTTP transfer: a network failure, an HTTP error status or an answer too large to take.</summary>
public sealed class WebRequestException : Exception
{
    /// <summary>Creates the error with the transport's message and, for an HTTP error, the status code.</summary>
    public WebRequestException(string message, int statusCode = 0, Exception? inner = null) : base(message, inner)
    {
        StatusCode = statusCode;
    }

    /// <summary>Creates the error with a default message.</summary>
    public WebRequestException() : base("The transfer failed.")
    {
    }

    /// <summary>Creates the error with a message.</summary>
    public WebRequestException(string message) : base(message)
    {
    }

    /// <summary>Creates the error with a message and its cause.</summary>
    public WebRequestException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>The HTTP status of the answer, or 0 when none arrived.</summary>
    public int StatusCode { get; }
}
