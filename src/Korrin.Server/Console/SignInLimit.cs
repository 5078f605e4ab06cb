using Korrin.Server.Limits;

namespace Korrin.Server.Studio;

/// <summary>
/// Bounds sign-in attempts to the console, per client address and per account name, in fixed windows counted in
/// the database (so every server process shares the counts): a password cannot be guessed faster than the limit.
/// </summary>
internal sealed class SignInLimit(IHitStore hits, ConsoleOptions options, TimeProvider time)
{
    /// <summary>Counts one attempt; false when the address or the name has used up the window's attempts.</summary>
    public async Task<bool> TryAttemptAsync(string address, string name)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long window = (long)options.SignInWindow.TotalMilliseconds;
        long start = now - now % window;
        long byAddress = await hits.CountHitAsync("console-signin-address:" + address, start);
        long byName = await hits.CountHitAsync("console-signin-name:" + name.ToLowerInvariant(), start);
        return byAddress <= options.SignInPermits && byName <= options.SignInPermits;
    }
}
