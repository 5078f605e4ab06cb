using System.Globalization;

namespace Korrin.Server.Studio;

/// <summary>The console's settings (section "Console"): whether it is served, how long a session lasts, the sign-in limit.</summary>
internal sealed record ConsoleOptions(bool Enabled, TimeSpan Session, int SignInPermits, TimeSpan SignInWindow)
{
    public static ConsoleOptions From(IConfiguration config)
    {
        // On unless switched off; the host inside the game switches it off.
        bool enabled = !string.Equals(config["Console:Enabled"], "false", StringComparison.OrdinalIgnoreCase);
        return new ConsoleOptions(enabled,
            TimeSpan.FromMinutes(Positive(config, "Console:SessionMinutes", 60)),
            (int)Positive(config, "Console:SignInPermits", 10),
            TimeSpan.FromSeconds(Positive(config, "Console:SignInWindowSeconds", 300)));
    }

    private static long Positive(IConfiguration config, string key, long fallback)
    {
        string? text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value) && value > 0
            ? value
            : throw new InvalidOperationException($"{key} must be a whole number above 0, not '{text}'.");
    }
}
