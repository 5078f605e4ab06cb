/*
 * Turns passwords into self-describing text for storage and checks a login attempt against it.
 * Hash uses the configured Iterations, while Verify is static and takes count, salt and hash
 * length from the stored text alone.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Korrin.Server.Accounts;

/// <summary>
/// PBKDF2-SHA256 with a random 16-byte salt. The stored text carries its own iteration count
/// ("pbkdf2-sha256$iterations$salt$hash"), so raising the count later keeps old hashes readable.
/// </summary>
internal sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";

    public int Iterations { get; } = iterations;

    public string Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, 32);
        // Base64 contains no '$', so Verify's split gives back exactly these four parts.
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string? stored)
    {
        // An account without a password has null here, which yields no parts and so false. A count
        // below 1 is refused because Pbkdf2 would throw on it.
        string[] parts = stored?.Split('$') ?? [];
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1)
        {
            return false;
        }
        try
        {
            byte[] salt = Convert.FromBase64String(parts[2]);
            byte[] expected = Convert.FromBase64String(parts[3]);
            byte[] actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, count, HashAlgorithmName.SHA256, expected.Length);
            // Compares in a time that does not depend on where the bytes differ.
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
