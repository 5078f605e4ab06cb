namespace Korrin.Server.Storage;

/// <summary>
/// Everything the server keeps: accounts and tokens, scores, saves, coins and owned products. One
/// implementation per database; every query is parameterised.
/// </summary>
internal interface IKorrinStore
{
    /// <summary>Creates the schema, or brings an older one up to date.</summary>
    Task MigrateAsync(CancellationToken cancellationToken);

    /// <exception cref="DuplicateKeyException">The mail, slug or Facebook identity is taken.</exception>
    Task<long> CreateUserAsync(NewUser user, long nowMs);

    /// <summary>The user; <paramref name="mayLag"/> lets the read go to a read replica (another user's profile).</summary>
    Task<UserRecord?> FindUserAsync(long id, bool mayLag = false);

    Task<UserRecord?> FindUserByMailAsync(string mailKey);

    Task<UserRecord?> FindUserByFacebookAsync(string facebookId);

    Task<bool> SlugTakenAsync(string slugKey);

    /// <summary>Gives an anonymous account its credentials, keeping its id and everything it owns.</summary>
    /// <exception cref="DuplicateKeyException">The mail or slug is taken.</exception>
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

    Task<IReadOnlyList<string>> RecentUsernamesAsync(int limit);

    /// <summary>Keeps the better of the stored and the given score; true when the given one was better.</summary>
    Task<bool> SubmitScoreAsync(string app, long gameId, long userId, long score, long nowMs);

    Task<long?> ScoreOfAsync(string app, long gameId, long userId);

    /// <summary>How many entries of the board sort before (score, user): higher score, or same score and lower id.</summary>
    Task<long> CountAheadAsync(string app, long gameId, long score, long userId);

    /// <summary>
    /// Up to <paramref name="limit"/> entries by score descending then user id ascending, starting after the
    /// entry (afterScore, afterUser) when given.
    /// </summary>
    Task<IReadOnlyList<BoardRow>> PageAsync(string app, long gameId, long? afterScore, long afterUser, int limit);

    Task<BoardRow?> BoardRowAsync(string app, long gameId, long userId);

    /// <summary>The user's board entry with its exact position (1 = top), or null when the user has no score there.</summary>
    Task<RankedRow?> RankedRowAsync(string app, long gameId, long userId);

    /// <summary>The first page of a board and the reader's own entry, as PageAsync and RankedRowAsync give them.</summary>
    Task<(IReadOnlyList<BoardRow> Rows, RankedRow? Mine)> FirstPageAsync(string app, long gameId, long readerId, int limit);

    Task<long?> BestScoreAsync(string app, long userId);

    Task<string?> LoadSaveAsync(long userId, string app);

    Task StoreSaveAsync(long userId, string app, string json, long nowMs);

    /// <summary>
    /// Counts one more hit of <paramref name="key"/> in the fixed window that starts at <paramref name="windowStartMs"/>
    /// and returns the window's count so far, shared by every process on the database.
    /// </summary>
    Task<long> CountHitAsync(string key, long windowStartMs);

    /// <summary>Forgets the hit counts of windows that started before <paramref name="windowStartMs"/>.</summary>
    Task ForgetHitsBeforeAsync(long windowStartMs);

    /// <summary>Whether the database answers and its schema is the one this server migrates to; a replica is described too.</summary>
    Task<StoreReadiness> ReadinessAsync(CancellationToken cancellationToken);

    Task<long> CoinsAsync(long userId, string app, long startingCoins);

    /// <summary>Takes the cost from the balance and adds the quantity, atomically; null when coins are short.</summary>
    Task<long?> BuyAsync(long userId, string app, string categoryId, string productId, long quantity, long cost,
        long startingCoins);

    Task<IReadOnlyList<OwnedProduct>> OwnedAsync(long userId, string app);

    /// <summary>Makes an owned product the active one of its category; false when it is not owned.</summary>
    Task<bool> ActivateAsync(long userId, string app, string categoryId, string productId);

    Task<UseOutcome> UseAsync(long userId, string app, string categoryId, string productId);
}
