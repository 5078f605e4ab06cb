using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Protocol;

namespace Korrin.API;

/// <summary>Score encryption shared with the server: AES-256-CBC of the score's text with an IV made from the time stamp.</summary>
/// <remarks>
/// The key and the ten IV letters are settings shared with the server; they come from the settings file
/// (<see cref="SDKSettings"/>) or <see cref="Init(string, string?)"/> and are never written in source code.
/// Each world holds its own (its <see cref="RequestState"/>).
/// </remarks>
public static class Encryption
{
    /// <summary>The key text, or null before the settings are loaded.</summary>
    public static string? encryptionKey => RequestState.Current.EncryptionKey;

    /// <summary>True once a key and an IV letter table are set.</summary>
    public static bool IsReady
    {
        get
        {
            var state = RequestState.Current;
            return state.EncryptionKey is not null && state.IvLetters is not null;
        }
    }

    /// <summary>Sets the key and, when given, the ten IV letters.</summary>
    /// <exception cref="ArgumentException">The key is empty, or the letters are not ten upper-case letters.</exception>
    public static void Init(string encryptionKey, string? ivLetters = null)
    {
        if (string.IsNullOrEmpty(encryptionKey))
            throw new ArgumentException("The encryption key is empty.", nameof(encryptionKey));
        if (ivLetters is not null && !ScoreCipher.IsValidLetters(ivLetters))
            throw new ArgumentException("The IV letter table must be ten upper-case letters.", nameof(ivLetters));
        var state = RequestState.Current;
        state.EncryptionKey = encryptionKey;
        if (ivLetters is not null)
            state.IvLetters = ivLetters;
    }

    /// <summary>The current time stamp: whole milliseconds since 1970-01-01 UTC, in a double.</summary>
    public static double GetTimeStamp() => DataCache.GetTimeStamp();

    /// <summary>The 16-letter IV of a time stamp (0 means now), or "" when its text is shorter than 8 characters.</summary>
    public static string GetIV(double timestamp)
    {
        if (timestamp == 0)
            timestamp = GetTimeStamp();
        return ScoreCipher.IvFromTimestampText(JsonValue.FormatNumber(timestamp), Letters);
    }

    /// <summary>The Base64 encryption of a score's decimal text.</summary>
    public static string Encrypt(int score, double timestamp) =>
        Encrypt(score.ToString(System.Globalization.CultureInfo.InvariantCulture), timestamp);

    /// <summary>The Base64 encryption of a text under the key and the time stamp's IV.</summary>
    /// <exception cref="InvalidOperationException">No key or letters are set.</exception>
    /// <exception cref="ArgumentException">The time stamp's text is too short to give an IV.</exception>
    public static string Encrypt(string text, double timestamp) => ScoreCipher.Encrypt(text, Key, GetIV(timestamp));

    /// <summary>True when the score's encryption under the time stamp equals <paramref name="encrypted"/>.</summary>
    public static bool checkEncryption(int score, string? encrypted, double timestamp) =>
        checkEncryption(score.ToString(System.Globalization.CultureInfo.InvariantCulture), encrypted, timestamp);

    /// <summary>True when the text's encryption under the time stamp equals <paramref name="encrypted"/> (constant time).</summary>
    public static bool checkEncryption(string text, string? encrypted, double timestamp)
    {
        if (timestamp == 0)
            timestamp = GetTimeStamp();
        return ScoreCipher.Matches(text, encrypted, Key, JsonValue.FormatNumber(timestamp), Letters);
    }

    private static string Key => RequestState.Current.EncryptionKey
        ?? throw new InvalidOperationException("No encryption key: load the KorrinSDKSettings file first.");

    private static string Letters => RequestState.Current.IvLetters
        ?? throw new InvalidOperationException("No IV letter table: load the KorrinSDKSettings file first.");
}
