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

    public long MaxBodyBytes { get; init; }

    public int AccountPermits { get; init; }

    public TimeSpan AccountWindow { get; init; }

    public string? FacebookAppId { get; init; }

    public string? FacebookAppSecret { get; init; }

    public required string FacebookDebugTokenUrl { get; init; }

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
        return new ServerSettings
        {
            EncryptionKey = key,
            IvLetters = letters,
            ScoreWindow = TimeSpan.FromMinutes(Double(config, "Korrin:ScoreWindowMinutes", 10)),
            PasswordIterations = Math.Max(1, iterations),
            StartingCoins = Int(config, "Shop:StartingCoins", 500),
            MaxBodyBytes = Int(config, "Server:MaxBodyBytes", 1024 * 1024),
            AccountPermits = Int(config, "RateLimits:AccountPermits", 30),
            AccountWindow = TimeSpan.FromSeconds(Double(config, "RateLimits:AccountWindowSeconds", 60)),
            FacebookAppId = config["Facebook:AppId"],
            FacebookAppSecret = config["Facebook:AppSecret"],
            FacebookDebugTokenUrl = config["Facebook:DebugTokenUrl"] ?? "https://graph.facebook.com/debug_token",
        };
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
