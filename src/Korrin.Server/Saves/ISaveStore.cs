namespace Korrin.Server.Saves;

/// <summary>
/// The player saves: one JSON document per user and app (the account's save), and per installation of the
/// account its base: the document it last pushed or was last given by a pull. One implementation per database.
/// </summary>
internal interface ISaveStore
{
    Task<string?> LoadSaveAsync(long userId, string app);

    /// <summary>The account's save (null when there is none), kept as the installation's base.</summary>
    Task<string?> PullSaveAsync(long userId, string app, string device, long nowMs);

    /// <summary>
    /// Merges an installation's push into the account's save as one step, whatever other pushes run at the same
    /// time: <paramref name="merge"/> gets the account's save and the installation's base (both JSON objects) and
    /// answers the new save; the push becomes the installation's base.
    /// </summary>
    Task MergeSaveAsync(long userId, string app, string device, string pushed, Func<string, string, string> merge,
        long nowMs);
}
