using System.Globalization;
using Korrin.Protocol;

namespace Korrin.Server;

/// <summary>The server's settings, read once from configuration and checked at start.</summary>
internal sealed class ServerSettings
{
    /// <summary>The key shipped in the game's kit settings; a server still on it accepts scores from anyone who has the game.</summary>
    public const string ShippedEncryptionKey = "01QgqCWnuPYQXB9hgyP6xdJNapDVH0qh";

    public const int MinimumPasswordIterations = 100_000;

    public const int DefaultPasswordIterations = 210_000;

    public required string EncryptionKey { get; init; }

    public required string IvLetters { get; init; }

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

    public bool FacebookConfigured => !string.IsNullOrEmpty(FacebookAppId) && !string.IsNullOrEmpty(FacebookAppSecret);

    public bool UsesShippedKey => EncryptionKey == ShippedEncryptionKey;

    public static ServerSettings From(IConfiguration config, bool production)
    {
        string key = config["Korrin:EncryptionKey"] ?? ShippedEncryptionKey;
        string letters = config["Korrin:IvLetters"] ?? "PVIJMWGBZR";
        if (key.Length == 0)
        {
            throw new InvalidOperationException("Korrin:EncryptionKey must not be empty.");
        }
        if (!ScoreCipher.IsValidLetters(letters))
        {
            throw new InvalidOperationException("Korrin:IvLetters must be ten upper-case letters.");
        }
        int iterations = Int(config, "Korrin:PasswordIterations", DefaultPasswordIterations);
        if (production && iterations < MinimumPasswordIterations)
        {
            throw new InvalidOperationException(
                $"Korrin:PasswordIterations is {iterations}; production needs at least {MinimumPasswordIterations}.");
        }
        bool postgres = (config["Storage:Provider"] ?? "sqlite").Trim().ToLowerInvariant() is "postgres" or "postgresql";
        string metricsPath = config["Metrics:Path"] ?? "/metrics";
        if (!metricsPath.StartsWith('/') || metricsPath.Length < 2)
        {
            throw new InvalidOperationException($"Metrics:Path must be a path such as /metrics, not '{metricsPath}'.");
        }
        return new ServerSettings
        {
            EncryptionKey = key,
            IvLetters = letters,
            ScoreWindow = TimeSpan.FromMinutes(Double(config, "Korrin:ScoreWindowMinutes", 10)),
            PasswordIterations = Math.Max(1, iterations),
            StartingCoins = Int(config, "Shop:StartingCoins", 500),
            PointsPerCoin = NotNegative(config, "Shop:PointsPerCoin", 10),
            DailyCoinCap = NotNegative(config, "Shop:DailyCoinCap", 300),
            MaxBodyBytes = Int(config, "Server:MaxBodyBytes", 1024 * 1024),
            AccountPermits = Int(config, "RateLimits:AccountPermits", 30),
            AccountWindow = TimeSpan.FromSeconds(Double(config, "RateLimits:AccountWindowSeconds", 60)),
            FacebookAppId = config["Facebook:AppId"],
            FacebookAppSecret = config["Facebook:AppSecret"],
            FacebookDebugTokenUrl = config["Facebook:DebugTokenUrl"] ?? "https://graph.facebook.com/debug_token",
            SharedLimits = postgres && Bool(config, "RateLimits:Shared", true),
            KnownProxies = Networks(config, "Server:KnownProxies"),
            MetricsEnabled = Bool(config, "Metrics:Enabled", true),
            MetricsPath = metricsPath,
        };
    }

    /// <summary>A list of addresses (one host each) or networks in CIDR form, separated by commas, semicolons or spaces.</summary>
    private static List<System.Net.IPNetwork> Networks(IConfiguration config, string key)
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
                throw new InvalidOperationException($"{key} holds '{text}', which is neither an address nor a network such as 10.0.0.0/8.");
            }
        }
        return networks;
    }

    private static bool Bool(IConfiguration config, string key, bool fallback)
    {
        string? text = config[key];
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }
        return bool.TryParse(text, out bool value)
            ? value
            : throw new InvalidOperationException($"{key} must be true or false, not '{text}'.");
    }

    private static int Int(IConfiguration config, string key, int fallback)
    {
        string? text = config[key];
        if (text is null)
        {
            return fallback;
        }
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new InvalidOperationException($"{key} must be a whole number, not '{text}'.");
    }

    private static int NotNegative(IConfiguration config, string key, int fallback)
    {
        int value = Int(config, key, fallback);
        return value >= 0 ? value : throw new InvalidOperationException($"{key} must be 0 or more, not {value}.");
    }

    private static double Double(IConfiguration config, string key, double fallback)
    {
        string? text = config[key];
        if (text is null)
        {
            return fallback;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && value > 0
            ? value
            : throw new InvalidOperationException($"{key} must be a positive number, not '{text}'.");
    }
}
