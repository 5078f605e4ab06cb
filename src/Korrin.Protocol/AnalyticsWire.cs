namespace Korrin.Protocol;

/// <summary>What the kit and the server agree on about analytics batches: the route, the fields and their bounds.</summary>
/// <remarks>
/// A batch is one JSON object, sent gzip-compressed (<c>Content-Encoding: gzip</c>) to <see cref="Route"/> of the
/// app: <c>{"batch_id", "install_id", "session_id", "app_version", "ab_group", "events": [{"name", "time_ms",
/// "params": {...}}]}</c>. Parameter values are text, numbers or booleans. The server stores a batch once: a batch
/// id it has acknowledged before is acknowledged again and stores nothing.
/// </remarks>
public static class AnalyticsWire
{
    /// <summary>The route of a batch, after the app segment.</summary>
    public const string Route = "/analytics/events";

    /// <summary>Most events in one batch.</summary>
    public const int MaxEvents = 500;

    /// <summary>Longest event name.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Most parameters of one event.</summary>
    public const int MaxParameters = 32;

    /// <summary>Longest parameter name.</summary>
    public const int MaxParameterNameLength = 64;

    /// <summary>Longest text value of a parameter.</summary>
    public const int MaxParameterTextLength = 1024;

    /// <summary>Longest identifier (batch, installation, session).</summary>
    public const int MaxIdLength = 64;

    /// <summary>Longest app version or A/B group text.</summary>
    public const int MaxLabelLength = 128;

    /// <summary>Largest batch once decompressed, in bytes.</summary>
    public const int MaxBatchBytes = 512 * 1024;

    /// <summary>The event of a session's start; every batch of the session carries its id.</summary>
    public const string SessionStart = "SESSION_START";

    /// <summary>The event of a session's end, with "seconds".</summary>
    public const string SessionEnd = "SESSION_END";

    /// <summary>The event of a run's start (the figures count runs by it).</summary>
    public const string RunStart = "RUN_START";

    /// <summary>The event of a run's end, with its score, kills and seconds.</summary>
    public const string RunEnd = "RUN_END";

    /// <summary>The event of the player's car knocked out.</summary>
    public const string Death = "DEATH";

    /// <summary>The event of the player knocking a car out.</summary>
    public const string Kill = "KILL";

    /// <summary>The event of a purchase in the shop.</summary>
    public const string Purchase = "PURCHASE";

    /// <summary>The event that counts events the device dropped while it could not send them ("count").</summary>
    public const string Dropped = "ANALYTICS_DROPPED";

    /// <summary>True when a name is one the server takes: 1 to <see cref="MaxNameLength"/> characters of A-Z, a-z, 0-9, '_', '.', '-'.</summary>
    public static bool IsValidName(string? name, int maxLength = MaxNameLength)
    {
        if (string.IsNullOrEmpty(name) || name.Length > maxLength)
            return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-'))
                return false;
        return true;
    }
}
