using System.Security.Cryptography;
using System.Text;
using Korrin.Server.Storage;

namespace Korrin.Server.Accounts;

/// <summary>
/// Session tokens: 256 random bits, given to the client once; the server keeps only their SHA-256 and compares
/// hashes in constant time.
/// </summary>
internal sealed class TokenService(IKorrinStore store, TimeProvider time)
{
    public async Task<string> IssueAsync(long userId)
    {
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await store.AddTokenAsync(userId, Convert.ToHexStringLower(HashOf(token)), time.GetUtcNow().ToUnixTimeMilliseconds());
        return token;
    }

    /// <summary>
    /// True when the token is one of the user's. With a read replica the hashes are read there first; a token it
    /// does not know yet (a session made a moment ago) is looked up on the primary before it is refused.
    /// </summary>
    public async Task<bool> CheckAsync(long userId, string token)
    {
        byte[] given = HashOf(token);
        if (store.HasReplica && Matches(given, await store.TokenHashesAsync(userId, mayLag: true)))
        {
            return true;
        }
        return Matches(given, await store.TokenHashesAsync(userId));
    }

    private static bool Matches(byte[] given, IReadOnlyList<string> hashes)
    {
        bool match = false;
        foreach (string stored in hashes)
        {
            byte[] expected;
            try
            {
                expected = Convert.FromHexString(stored);
            }
            catch (FormatException)
            {
                continue;
            }
            match |= CryptographicOperations.FixedTimeEquals(given, expected);
        }
        return match;
    }

    private static byte[] HashOf(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
