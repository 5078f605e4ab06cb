using System.Globalization;

namespace Korrin.Server.Replays;

/// <summary>What offline runs (records seeded without a ticket) get.</summary>
internal enum OfflineRuns
{
    /// <summary>Ranked, shown as "offline".</summary>
    Rank,

    /// <summary>Refused at the send.</summary>
    Refuse,
}

/// <summary>One app's rules for replayed scores (section Replays:Apps:SLUG of the settings).</summary>
internal sealed record ReplayPolicy
{
    /// <summary>The rules of an app the settings say nothing of: scores are taken as sent, records are queued when given.</summary>
    public static ReplayPolicy Default { get; } = new();

    /// <summary>True: a send without a record is refused (REPLAY_REQUIRED).</summary>
    public bool Required { get; init; }

    /// <summary>The build ids a verifier's verdict is accepted for; empty accepts every build the verifier replays.</summary>
    public IReadOnlySet<string> AcceptedBuilds { get; init; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>What offline runs get.</summary>
    public OfflineRuns Offline { get; init; } = OfflineRuns.Rank;

    /// <summary>Days a verified record's bytes are kept (refused ones are kept for review).</summary>
    public double KeepVerifiedDays { get; init; } = 7;

    /// <summary>Read from the settings' section of one app.</summary>
    public static ReplayPolicy From(IConfigurationSection section)
    {
        var builds = new HashSet<string>(StringComparer.Ordinal);
        if (section["AcceptedBuilds"] is { } joined)
        {
            builds.UnionWith(joined.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        builds.UnionWith(section.GetSection("AcceptedBuilds").GetChildren().Select(c => c.Value).OfType<string>().Where(v => v.Length > 0));
        string offline = (section["OfflineRuns"] ?? "rank").Trim().ToLowerInvariant();
        return new ReplayPolicy
        {
            Required = Bool(section, "Required"),
            AcceptedBuilds = builds,
            Offline = offline switch
            {
                "rank" => OfflineRuns.Rank,
                "refuse" => OfflineRuns.Refuse,
                _ => throw new InvalidOperationException($"{section.Path}:OfflineRuns must be rank or refuse, not '{offline}'."),
            },
            KeepVerifiedDays = section["KeepVerifiedDays"] is { } days
                ? double.TryParse(days, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= 0
                    ? d
                    : throw new InvalidOperationException($"{section.Path}:KeepVerifiedDays must be a number of days, not '{days}'.")
                : 7,
        };
    }

    private static bool Bool(IConfigurationSection section, string key) =>
        section[key] is not { Length: > 0 } text
            ? false
            : bool.TryParse(text, out bool value)
                ? value
                : throw new InvalidOperationException($"{section.Path}:{key} must be true or false, not '{text}'.");
}

/// <summary>The replay settings of the server: every app's policy and the limits shared by all apps.</summary>
internal sealed class ReplaySettings
{
    private readonly Dictionary<string, ReplayPolicy> _apps = new(StringComparer.Ordinal);

    /// <summary>Most bytes of one record.</summary>
    public int MaxRecordBytes { get; init; } = 512 * 1024;

    /// <summary>Most records of one account waiting for a verifier.</summary>
    public int MaxQueuedPerAccount { get; init; } = 20;

    /// <summary>How long a ticket may be used for sends.</summary>
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>How long a verifier may hold a claimed record before another takes it again (it may have died).</summary>
    public TimeSpan ClaimLease { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Records the server's own verifier replays side by side.</summary>
    public int VerifierThreads { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>The apps the settings give a policy.</summary>
    public IEnumerable<string> Apps => _apps.Keys;

    /// <summary>The policy of an app.</summary>
    public ReplayPolicy For(string app) => _apps.GetValueOrDefault(app) ?? ReplayPolicy.Default;

    public static ReplaySettings From(IConfiguration config)
    {
        IConfigurationSection replays = config.GetSection("Replays");
        var settings = new ReplaySettings
        {
            MaxRecordBytes = Int(replays, "MaxRecordBytes", 512 * 1024),
            MaxQueuedPerAccount = Int(replays, "MaxQueuedPerAccount", 20),
            TicketLifetime = TimeSpan.FromMinutes(Int(replays, "TicketMinutes", 24 * 60)),
            ClaimLease = TimeSpan.FromSeconds(Int(replays, "ClaimLeaseSeconds", 60)),
            VerifierThreads = Int(replays, "VerifierThreads", Math.Max(1, Environment.ProcessorCount / 2)),
        };
        foreach (IConfigurationSection app in replays.GetSection("Apps").GetChildren())
        {
            settings._apps[app.Key] = ReplayPolicy.From(app);
        }
        return settings;
    }

    private static int Int(IConfigurationSection section, string key, int fallback) =>
        section[key] is not { } text
            ? fallback
            : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0
                ? v
                : throw new InvalidOperationException($"{section.Path}:{key} must be a whole number above 0, not '{text}'.");
}
