namespace Korrin.Server.Accounts;

/// <summary>
/// Accounts and their session tokens, and the user names they chose. One implementation per database; every
/// query is parameterised.
/// </summary>
internal interface IAccountStore
{
    /// <exception cref="Storage.DuplicateKeyException">The mail, slug or Facebook identity is taken.</exception>
    Task<long> CreateUserAsync(NewUser user, long nowMs);

    /// <summary>The user; <paramref name="mayLag"/> lets the read go to a read replica (another user's profile).</summary>
    Task<UserRecord?> FindUserAsync(long id, bool mayLag = false);

    Task<UserRecord?> FindUserByMailAsync(string mailKey);

    Task<UserRecord?> FindUserByFacebookAsync(string facebookId);

    Task<bool> SlugTakenAsync(string slugKey);

    /// <summary>Gives an anonymous account its credentials, keeping its id and everything it owns.</summary>
    /// <exception cref="Storage.DuplicateKeyException">The mail or slug is taken.</exception>
    Task UpgradeAnonymousAsync(long id, NewUser credentials);

    Task UpdateProfileAsync(long id, ProfileUpdate update);

    Task SetUsernameAsync(long id, string username);

    Task TouchAsync(long id, long nowMs);

    /// <summary>Stores a token hash for the user and forgets all but the newest few.</summary>
    Task AddTokenAsync(long userId, string tokenHash, long nowMs);

    /// <summary>The user's token hashes; <paramref name="mayLag"/> lets the read go to a read replica.</summary>
    Task<IReadOnlyList<string>> TokenHashesAsync(long userId, bool mayLag = false);

    /// <summary>True when some reads go to a read replica that may lag behind the writes.</summary>
    bool HasReplica { get; }

    Task RecordPasswordResetAsync(string mailKey, long? userId, long nowMs);

    /// <summary>The newest chosen user names, newest first.</summary>
    Task<IReadOnlyList<string>> RecentUsernamesAsync(int limit);
}
