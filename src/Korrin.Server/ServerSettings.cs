using System.Globalization;
using Korrin.Protocol;

namespace Korrin.Server;

/// <summary>The server's settings, read once from configuration and checked at start.</summary>
internal sealed class ServerSettings
{
    /// <summary>The key shipped in the game's kit settings; a server still on it accepts scores from anyone who has the game.</summary>
    public const string ShippedEncryptionKey = "01QgqCWnuPYQXB9hgyP6xdJNapDVH0qh";

    /// <summary>
    /// From enforces this bound only when told it runs in production; elsewhere a lower count is
    /// accepted, down to 1.
    /// </summary>
    public const int MinimumPasswordIterations = 100_000;

    public const int DefaultPasswordIterations = 210_000;

    /// <summary>
    /// ScoreService checks score keys with this, so a client that enciphers with another key has
    /// its scores refused as CRYPTO_FAILED.
    /// </summary>
    public required string EncryptionKey { get; init; }

    public required string IvLetters { get; init; }

    /// <summary>
    /// The largest accepted distance between a submission's time stamp and the server clock, in
    /// either direction: at 10 minutes, a stamp 9 minutes ahead passes and one 11 minutes old does
    /// not.
    /// </summary>
    public TimeSpan ScoreWindow { get; init; }

    public int PasswordIterations { get; init; }

    public long StartingCoins { get; init; }

    /// <summary>Points of an accepted score per coin earned (Shop:PointsPerCoin; 0 turns earning off).</summary>
    public long PointsPerCoin { get; init; }

    /// <summary>Most coins a user earns per app and UTC day (Shop:DailyCoinCap).</summary>
    public long DailyCoinCap { get; init; }

    public long MaxBodyBytes { get; init; }

    public int AccountPermits { get; init; }

    public TimeSpan AccountWindow { get; init; }

    public string? FacebookAppId { get; init; }

    public string? FacebookAppSecret { get; init; }

    public required string FacebookDebugTokenUrl { get; init; }

    /// <summary>Whether the account limits are counted in the database, shared by all processes (PostgreSQL).</summary>
    public bool SharedLimits { get; init; }

    /// <summary>The proxies (addresses or networks) whose X-Forwarded-For names the client; none by default.</summary>
    public IReadOnlyList<System.Net.IPNetwork> KnownProxies { get; init; } = [];

    public bool MetricsEnabled { get; init; }

    public string MetricsPath { get; init; } = "/metrics";

    /// <summary>
    /// The address the server is reached at from outside (Server:PublicUrl), ending with a slash; picture
    /// addresses in answers are built on it. Null: answers give addresses relative to the server's root, which
    /// the kit resolves against the server it called. Never taken from the request's Host header.
    /// </summary>
    public Uri? PublicUrl { get; init; }

    /// <summary>
    /// Needs both values; an empty string counts as missing, so blanking either key in
    /// configuration turns this off.
    /// </summary>
    public bool FacebookConfigured => !string.IsNullOrEmpty(FacebookAppId) && !string.IsNullOrEmpty(FacebookAppSecret);

    /// <summary>
    /// Also true when no key is configured, because From then falls back to the shipped one.
    /// </summary>
    public bool UsesShippedKey => EncryptionKey == ShippedEncryptionKey;

    /// <summary>
    /// Reads and checks every setting at once. Each bad value gives one line naming its key, the value and what it
    /// must be; the start fails with all of them (an <see cref="InvalidOperationException"/>) before anything is
    /// built or listens, so a bad value never surfaces later as a crash.
    /// </summary>
    public static ServerSettings From(IConfiguration config, bool production)
    {
        var errors = new List<string>();
        string key = config["Korrin:EncryptionKey"] ?? ShippedEncryptionKey;
        string letters = config["Korrin:IvLetters"] ?? "PVIJMWGBZR";
        if (key.Length == 0)
        {
            errors.Add("Korrin:EncryptionKey must not be empty.");
        }
        if (!ScoreCipher.IsValidLetters(letters))
        {
            errors.Add("Korrin:IvLetters must be ten upper-case letters.");
        }
        int iterations = Int(config, errors, "Korrin:PasswordIterations", DefaultPasswordIterations, 1);
        if (production && iterations < MinimumPasswordIterations)
        {
            errors.Add($"Korrin:PasswordIterations is {iterations}; production needs at least {MinimumPasswordIterations}.");
        }
        bool postgres = (config["Storage:Provider"] ?? "sqlite").Trim().ToLowerInvariant() is "postgres" or "postgresql";
        string metricsPath = config["Metrics:Path"] ?? "/metrics";
        if (!metricsPath.StartsWith('/') || metricsPath.Length < 2)
        {
            errors.Add($"Metrics:Path must be a path such as /metrics, not '{metricsPath}'.");
        }
        var settings = new ServerSettings
        {
            EncryptionKey = key,
            IvLetters = letters,
            ScoreWindow = TimeSpan.FromMinutes(Double(config, errors, "Korrin:ScoreWindowMinutes", 10)),
            PasswordIterations = Math.Max(1, iterations),
            StartingCoins = Int(config, errors, "Shop:StartingCoins", 500, 0),
            PointsPerCoin = Int(config, errors, "Shop:PointsPerCoin", 10, 0),
            DailyCoinCap = Int(config, errors, "Shop:DailyCoinCap", 300, 0),
            MaxBodyBytes = Int(config, errors, "Server:MaxBodyBytes", 1024 * 1024, 1024),
            AccountPermits = Int(config, errors, "RateLimits:AccountPermits", 30, 1),
            AccountWindow = TimeSpan.FromSeconds(Double(config, errors, "RateLimits:AccountWindowSeconds", 60)),
            FacebookAppId = config["Facebook:AppId"],
            FacebookAppSecret = config["Facebook:AppSecret"],
            FacebookDebugTokenUrl = config["Facebook:DebugTokenUrl"] ?? "https://graph.facebook.com/debug_token",
            SharedLimits = postgres && Bool(config, errors, "RateLimits:Shared", true),
            KnownProxies = Networks(config, errors, "Server:KnownProxies"),
            MetricsEnabled = Bool(config, errors, "Metrics:Enabled", true),
            MetricsPath = metricsPath,
            PublicUrl = PublicAddress(config, errors, "Server:PublicUrl"),
        };
        if (!Uri.TryCreate(settings.FacebookDebugTokenUrl, UriKind.Absolute, out Uri? debug) || debug.Scheme is not ("https" or "http"))
        {
            errors.Add($"Facebook:DebugTokenUrl must be an http(s) address, not '{settings.FacebookDebugTokenUrl}'.");
        }
        if (errors.Count > 0)
        {
            throw new InvalidOperationException(errors.Count == 1
                ? errors[0]
                : errors.Count + " settings are wrong:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", errors));
        }
        return settings;
    }

    /// <summary>The public base address (http or https, no query), or null when unset.</summary>
    private static Uri? PublicAddress(IConfiguration config, List<string> errors, string key)
    {
        string? text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? address) && address.Scheme is "http" or "https"
            && string.IsNullOrEmpty(address.Query) && string.IsNullOrEmpty(address.Fragment))
        {
            return new Uri(address.AbsoluteUri.TrimEnd('/') + "/");
        }
        errors.Add($"{key} must be the server's public http(s) address such as https://api.example.com/, not '{text}'.");
        return null;
    }

    /// <summary>A list of addresses (one host each) or networks in CIDR form, separated by commas, semicolons or spaces.</summary>
    private static List<System.Net.IPNetwork> Networks(IConfiguration config, List<string> errors, string key)
    {
        var networks = new List<System.Net.IPNetwork>();
        var texts = new List<string>();
        if (config[key] is { } joined)
        {
            texts.AddRange(joined.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        // Also the array form of configuration files and environment variables (Server__KnownProxies__0).
        texts.AddRange(config.GetSection(key).GetChildren().Select(c => c.Value).OfType<string>()
            .Where(t => t.Length > 0));
        foreach (string text in texts)
        {
            if (System.Net.IPNetwork.TryParse(text, out System.Net.IPNetwork network))
            {
                networks.Add(network);
            }
            else if (System.Net.IPAddress.TryParse(text, out System.Net.IPAddress? address))
            {
                networks.Add(new System.Net.IPNetwork(address, address.GetAddressBytes().Length * 8));
            }
            else
            {
                errors.Add($"{key} holds '{text}', which is neither an address nor a network such as 10.0.0.0/8.");
            }
        }
        return networks;
    }

    private static bool Bool(IConfiguration config, List<string> errors, string key, bool fallback)
    {
        string? text = config[key];
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }
        if (bool.TryParse(text, out bool value))
        {
            return value;
        }
        errors.Add($"{key} must be true or false, not '{text}'.");
        return fallback;
    }

    private static int Int(IConfiguration config, List<string> errors, string key, int fallback, int min)
    {
        string? text = config[key];
        if (text is null)
        {
            return fallback;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= min)
        {
            return value;
        }
        errors.Add($"{key} must be a whole number of at least {min.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
        return fallback;
    }

    private static double Double(IConfiguration config, List<string> errors, string key, double fallback)
    {
        string? text = config[key];
        if (text is null)
        {
            return fallback;
        }
        // Far past any use, and short of where a TimeSpan of minutes would overflow.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && value > 0
            && value <= 1e9)
        {
            return value;
        }
        errors.Add($"{key} must be a positive number (at most 1e9), not '{text}'.");
        return fallback;
    }
}
