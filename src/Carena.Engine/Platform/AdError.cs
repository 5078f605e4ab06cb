namespace Carena.Engine.Platform;

/// <summary>Why an ad could not be loaded or shown: a short code and a readable message.</summary>
/// <param name="Code">A stable code, such as "NO_FILL" or "NOT_READY".</param>
/// <param name="Message">A sentence for the log.</param>
public sealed record AdError(string Code, string Message)
{
    /// <summary>The code and the message, for log lines.</summary>
    public override string ToString() => $"{Code}: {Message}";
}
