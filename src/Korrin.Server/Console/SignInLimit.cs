using Korrin.Server.Limits;

namespace Korrin.Server.Studio;

/// <summary>
/// Bounds sign-in attempts to the console, per client address and per account name, over a window sliding with the clock, counted
/// in the database (so every server process shares the counts): a password cannot be guessed faster than the limit.
/// </summary>
internal sealed class SignInLimit(IHitStore hits, ConsoleOptions options, TimeProvider time)
{
    /// <summary>Counts one attempt; false when the address or the name has used up its attempts in the last window.</summary>
    public async Task<bool> TryAttemptAsync(string address, string name)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long since = now - (long)options.SignInWindow.TotalMilliseconds;
        return await hits.TryHitAsync("console-signin-address:" + address, now, since, options.SignInPermits)
            && await hits.TryHitAsync("console-signin-name:" + name.ToLowerInvariant(), now, since, options.SignInPermits);
    }
}
