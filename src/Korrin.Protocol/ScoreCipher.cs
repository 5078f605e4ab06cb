using System.Security.Cryptography;
using System.Text;

namespace Korrin.Protocol;

/// <summary>
/// The cipher that signs a submitted score. The kit encrypts the score's decimal text with a key and an IV
/// built from the submission's time stamp; the server rebuilds the IV from the same time stamp text and
/// compares. AES-256-CBC with PKCS#7 padding, Base64 out.
/// </summary>
public static class ScoreCipher
{
    /// <summary>Length of the letter table: nine letters for the digits 1 to 9, the tenth for 0 and anything else.</summary>
    public const int LetterCount = 10;

    /// <summary>Checks a letter table: exactly ten upper-case ASCII letters.</summary>
    public static bool IsValidLetters(string? letters)
    {
        if (letters is null || letters.Length != LetterCount)
        {
            return false;
        }
        foreach (char c in letters)
        {
            if (c is < 'A' or > 'Z')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The 16-letter IV for a time stamp as it is written in a form field ("1766497000123"): the last eight
    /// characters mapped to letters, twice. Shorter than eight characters gives the empty text (no IV).
    /// </summary>
    public static string IvFromTimestampText(string timestampText, string letters)
    {
        ArgumentNullException.ThrowIfNull(timestampText);
        if (!IsValidLetters(letters))
        {
            throw new ArgumentException("The IV letter table must be ten upper-case letters.", nameof(letters));
        }
        if (timestampText.Length < 8)
        {
            return "";
        }
        Span<char> half = stackalloc char[8];
        ReadOnlySpan<char> tail = timestampText.AsSpan(timestampText.Length - 8);
        for (int i = 0; i < 8; i++)
        {
            char c = tail[i];
            half[i] = c is >= '1' and <= '9' ? letters[c - '1'] : letters[9];
        }
        return string.Concat(half, half);
    }

    /// <summary>The key's UTF-8 bytes in a 32-byte buffer: cut after 32 bytes, zero-filled when shorter.</summary>
    public static byte[] KeyBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var buffer = new byte[32];
        byte[] raw = Encoding.UTF8.GetBytes(key);
        Array.Copy(raw, buffer, Math.Min(raw.Length, buffer.Length));
        return buffer;
    }

    /// <summary>Encrypts <paramref name="plainText"/> and returns standard Base64 with padding.</summary>
    /// <exception cref="ArgumentException">The IV text is not 16 bytes (a time stamp that was too short).</exception>
    public static string Encrypt(string plainText, string key, string ivText)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        ArgumentNullException.ThrowIfNull(ivText);
        byte[] iv = Encoding.UTF8.GetBytes(ivText);
        if (iv.Length != 16)
        {
            throw new ArgumentException("No valid IV: the time stamp text is too short.", nameof(ivText));
        }
        using var aes = Aes.Create();
        aes.Key = KeyBytes(key);
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>
    /// True when <paramref name="cipherBase64"/> is the encryption of <paramref name="plainText"/> under the
    /// key and the IV of <paramref name="timestampText"/>. Compared in constant time; a too-short time stamp
    /// or a malformed letter table never matches.
    /// </summary>
    public static bool Matches(string plainText, string? cipherBase64, string key, string timestampText, string letters)
    {
        if (cipherBase64 is null || timestampText is null || !IsValidLetters(letters))
        {
            return false;
        }
        string iv = IvFromTimestampText(timestampText, letters);
        if (iv.Length != 16)
        {
            return false;
        }
        string expected = Encrypt(plainText, key, iv);
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(cipherBase64));
    }
}
