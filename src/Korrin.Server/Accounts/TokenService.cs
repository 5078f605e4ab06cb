using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Korrin.Server.Accounts;

/// <summary>
/// Session tokens: 256 random bits, given to the client once; the server keeps only their SHA-256 and compares
/// hashes in constant time.
/// </summary>
/// <remarks>
/// Every call that acts for a user checks its token, so each user's hashes are kept in memory for a minute
/// after they are read. A token this process issues drops the user's entry at once; one issued by another
/// process is found because a token that matches nothing kept is always looked up in the store. A token that
/// another process pruned (past a user's newest ten) can stay accepted here for up to that minute.
/// </remarks>
internal sealed class TokenService(IAccountStore store, TimeProvider time)
{
    /// <summary>How long hashes read from the store are trusted before they are read again.</summary>
    public static readonly TimeSpan KeptFor = TimeSpan.FromMinutes(1);

    /// <summary>How many users' hashes are kept before the memory starts over.</summary>
    private const int UsersKept = 200_000;

    private readonly ConcurrentDictionary<long, Kept> _kept = new();

    public async Task<string> IssueAsync(long userId)
    {
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await store.AddTokenAsync(userId, Convert.ToHexStringLower(HashOf(token)), time.GetUtcNow().ToUnixTimeMilliseconds());
        _kept.TryRemove(userId, out _);
        return token;
    }

    /// <summary>
    /// True when the token is one of the user's. With a read replica the hashes are read there first; a token it
    /// does not know yet (a session made a moment ago) is looked up on the primary before it is refused.
    /// </summary>
    public async Task<bool> CheckAsync(long userId, string token)
    {
        byte[] given = HashOf(token);
        long now = Environment.TickCount64;
        if (_kept.TryGetValue(userId, out Kept? kept) && now - kept.ReadAt < (long)KeptFor.TotalMilliseconds
            && Matches(given, kept.Hashes))
        {
            return true;
        }
        if (store.HasReplica)
        {
            byte[][] lagging = Decode(await store.TokenHashesAsync(userId, mayLag: true));
            if (Matches(given, lagging))
            {
                Keep(userId, lagging, now);
                return true;
            }
        }
        byte[][] hashes = Decode(await store.TokenHashesAsync(userId));
        bool match = Matches(given, hashes);
        if (match)
        {
            Keep(userId, hashes, now);
        }
        return match;
    }

    private void Keep(long userId, byte[][] hashes, long now)
    {
        if (_kept.Count >= UsersKept)
        {
            _kept.Clear();
        }
        _kept[userId] = new Kept(hashes, now);
    }

    private static byte[][] Decode(IReadOnlyList<string> stored)
    {
        var hashes = new List<byte[]>(stored.Count);
        foreach (string text in stored)
        {
            try
            {
                hashes.Add(Convert.FromHexString(text));
            }
            catch (FormatException)
            {
                // Not a hash this server wrote: it matches nothing.
            }
        }
        return [.. hashes];
    }

    private static bool Matches(byte[] given, byte[][] hashes)
    {
        bool match = false;
        foreach (byte[] expected in hashes)
        {
            match |= CryptographicOperations.FixedTimeEquals(given, expected);
        }
        return match;
    }

    private static byte[] HashOf(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private sealed record Kept(byte[][] Hashes, long ReadAt);
}
