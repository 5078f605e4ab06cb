namespace Carena.Engine.Services;

/// <summary>How a log message reads in the console and the log file: as a sentence after its level marker.</summary>
/// <remarks>Many messages are written as "Error:" followed by what failed (the kit's convention, kept for the code
/// that reads the log in memory); the level marker already says it is an error, so the sinks show the rest alone,
/// starting with a capital: "Error:the shop could not buy x" is written "[error] The shop could not buy x".</remarks>
public static class LogText
{
    private const string ErrorPrefix = "Error:";

    /// <summary>The message as a sink writes it.</summary>
    public static string Sentence(string message)
    {
        if (message is null)
            return "";
        if (!message.StartsWith(ErrorPrefix, StringComparison.Ordinal))
            return message;
        string rest = message[ErrorPrefix.Length..].TrimStart();
        if (rest.Length == 0)
            return message;
        return char.ToUpperInvariant(rest[0]) + rest[1..];
    }
}
