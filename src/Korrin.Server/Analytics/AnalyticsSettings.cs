using System.Globalization;

namespace Korrin.Server.Analytics;

/// <summary>The analytics settings (section "Analytics"), read once at start.</summary>
internal sealed class AnalyticsSettings
{
    /// <summary>Days of events kept; older days are removed (on PostgreSQL their partitions are dropped).</summary>
    public int RetentionDays { get; init; } = 400;

    /// <summary>An event older than this is stored at this age and flagged as clamped.</summary>
    public int MaxEventAgeDays { get; init; } = 30;

    /// <summary>An event stamped further ahead of the server's clock than this is stored at the server's time and flagged.</summary>
    public TimeSpan MaxFutureSkew { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How often old days are removed.</summary>
    public TimeSpan PruneEvery { get; init; } = TimeSpan.FromHours(1);

    public static AnalyticsSettings From(IConfiguration config)
    {
        int retention = Int(config, "Analytics:RetentionDays", 400, 1, 100_000);
        int age = Int(config, "Analytics:MaxEventAgeDays", 30, 1, 100_000);
        return new AnalyticsSettings
        {
            RetentionDays = retention,
            // An event is never stamped older than what retention keeps: it would be removed at once.
            MaxEventAgeDays = Math.Min(age, retention),
            MaxFutureSkew = TimeSpan.FromMinutes(Int(config, "Analytics:MaxFutureMinutes", 10, 0, 24 * 60)),
            PruneEvery = TimeSpan.FromMinutes(Int(config, "Analytics:PruneMinutes", 60, 1, 7 * 24 * 60)),
        };
    }

    private static int Int(IConfiguration config, string key, int fallback, int min, int max)
    {
        string? text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new InvalidOperationException($"{key} must be a whole number from {min} to {max}, not '{text}'.");
        }
        return value;
    }
}
