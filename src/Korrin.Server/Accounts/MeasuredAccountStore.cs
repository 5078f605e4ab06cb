/*
 * Wraps another account store and forwards each call to it with unchanged arguments, handing the
 * running task to the timer together with a start time and a fixed operation name. It adds no
 * rules or data of its own, so results come from the inner store. A method added to the interface
 * needs its own forwarding line and name here.
 */
using Korrin.Server.Storage;

namespace Korrin.Server.Accounts;

/// <summary>The accounts' store with each call timed under its operation name.</summary>
internal sealed class MeasuredAccountStore(IAccountStore inner, StoreTimer timer) : IAccountStore
{
    /// <summary>
    /// Forwarded untimed: it is a plain property, with no task to measure.
    /// </summary>
    public bool HasReplica => inner.HasReplica;

    /// <summary>
    /// Arguments are evaluated left to right, so the start time is read before the inner call
    /// begins. Swapping the last two would leave out whatever the inner method does before its
    /// first await.
    /// </summary>
    public Task<long> CreateUserAsync(NewUser user, long nowMs) =>
        timer.Measure("create_user", StoreTimer.Now, inner.CreateUserAsync(user, nowMs));

    /// <summary>
    /// Reads that may lag get their own name, so replica timings do not mix with those of the
    /// primary.
    /// </summary>
    public Task<UserRecord?> FindUserAsync(long id, bool mayLag = false) =>
        timer.Measure(mayLag ? "find_user_lagging" : "find_user", StoreTimer.Now, inner.FindUserAsync(id, mayLag));

    public Task<UserRecord?> FindUserByMailAsync(string mailKey) =>
        timer.Measure("find_user_by_mail", StoreTimer.Now, inner.FindUserByMailAsync(mailKey));

    public Task<UserRecord?> FindUserByFacebookAsync(string facebookId) =>
        timer.Measure("find_user_by_facebook", StoreTimer.Now, inner.FindUserByFacebookAsync(facebookId));

    public Task<bool> SlugTakenAsync(string slugKey) =>
        timer.Measure("slug_taken", StoreTimer.Now, inner.SlugTakenAsync(slugKey));

    public Task UpgradeAnonymousAsync(long id, NewUser credentials) =>
        timer.Measure("upgrade_anonymous", StoreTimer.Now, inner.UpgradeAnonymousAsync(id, credentials));

    public Task UpdateProfileAsync(long id, ProfileUpdate update) =>
        timer.Measure("update_profile", StoreTimer.Now, inner.UpdateProfileAsync(id, update));

    public Task SetUsernameAsync(long id, string username) =>
        timer.Measure("set_username", StoreTimer.Now, inner.SetUsernameAsync(id, username));

    public Task TouchAsync(long id, long nowMs) => timer.Measure("touch", StoreTimer.Now, inner.TouchAsync(id, nowMs));

    public Task AddTokenAsync(long userId, string tokenHash, long nowMs) =>
        timer.Measure("add_token", StoreTimer.Now, inner.AddTokenAsync(userId, tokenHash, nowMs));

    /// <summary>
    /// Split by name for the same reason as the user lookup.
    /// </summary>
    public Task<IReadOnlyList<string>> TokenHashesAsync(long userId, bool mayLag = false) =>
        timer.Measure(mayLag ? "token_hashes_lagging" : "token_hashes", StoreTimer.Now, inner.TokenHashesAsync(userId, mayLag));

    public Task RecordPasswordResetAsync(string mailKey, long? userId, long nowMs) =>
        timer.Measure("record_password_reset", StoreTimer.Now, inner.RecordPasswordResetAsync(mailKey, userId, nowMs));

    public Task<IReadOnlyList<string>> RecentUsernamesAsync(int limit) =>
        timer.Measure("recent_usernames", StoreTimer.Now, inner.RecentUsernamesAsync(limit));
}
