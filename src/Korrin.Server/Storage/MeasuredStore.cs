/*
 * Wraps another store and forwards each call to it unchanged, recording how long the returned task
 * took. A forwarding method takes a timestamp, starts the inner call and hands both to Measure,
 * which returns the task as it is or wraps it in Awaited; Awaited waits for it and calls Record.
 * Results and exceptions reach the caller as the inner store gave them. The wrapper holds no state
 * of its own beyond the histogram, so concurrent calls do not affect each other's timings.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Korrin.Server.Storage;

/// <summary>
/// Times every store call into the "korrin.store.duration" histogram, tagged with the operation. With no
/// listener on the instrument the calls pass straight through.
/// </summary>
internal sealed class MeasuredStore(IKorrinStore inner, ServerMetrics metrics) : IKorrinStore, IDisposable
{
    private readonly Histogram<double> _duration = metrics.StoreDuration;

    /// <summary>
    /// Calls made through this reference skip the timing.
    /// </summary>
    public IKorrinStore Inner => inner;

    public bool HasReplica => inner.HasReplica;

    /// <summary>
    /// The inner call has already started when this runs, so the check decides only whether its end
    /// is recorded. With no listener the caller gets the inner task itself, without an extra async
    /// state machine.
    /// </summary>
    private Task Measure(string operation, long started, Task call) =>
        _duration.Enabled ? Awaited(operation, started, call) : call;

    /// <summary>
    /// Calls that return a value bind to this overload, which keeps the result type; the one above
    /// serves plain tasks.
    /// </summary>
    private Task<T> Measure<T>(string operation, long started, Task<T> call) =>
        _duration.Enabled ? Awaited(operation, started, call) : call;

    private async Task Awaited(string operation, long started, Task call)
    {
        try
        {
            await call;
        }
        finally
        {
            // In a finally block, so failed and cancelled calls are recorded too, under the same
            // tag as successful ones.
            Record(operation, started);
        }
    }

    private async Task<T> Awaited<T>(string operation, long started, Task<T> call)
    {
        try
        {
            return await call;
        }
        finally
        {
            Record(operation, started);
        }
    }

    /// <summary>
    /// Records seconds, not milliseconds: a call of 12 ms is recorded as 0.012. The operation is
    /// the only tag, and its values are fixed names, so user ids, apps and keys do not multiply the
    /// series.
    /// </summary>
    private void Record(string operation, long started) => _duration.Record(
        Stopwatch.GetElapsedTime(started).TotalSeconds, new KeyValuePair<string, object?>("operation", operation));

    /// <summary>
    /// Must stay ahead of the inner call in the argument list: C# evaluates arguments from left to
    /// right, so the work the inner method does before its first await is timed as well.
    /// </summary>
    private static long Now => Stopwatch.GetTimestamp();

    public Task MigrateAsync(CancellationToken cancellationToken) =>
        Measure("migrate", Now, inner.MigrateAsync(cancellationToken));

    public Task<long> CreateUserAsync(NewUser user, long nowMs) => Measure("create_user", Now, inner.CreateUserAsync(user, nowMs));

    /// <summary>
    /// The tag follows the mayLag argument, not the place where the read ran: a lagging read that
    /// PostgresStore sends to the primary still counts as "find_user_lagging".
    /// </summary>
    public Task<UserRecord?> FindUserAsync(long id, bool mayLag = false) =>
        Measure(mayLag ? "find_user_lagging" : "find_user", Now, inner.FindUserAsync(id, mayLag));

    public Task<UserRecord?> FindUserByMailAsync(string mailKey) =>
        Measure("find_user_by_mail", Now, inner.FindUserByMailAsync(mailKey));

    public Task<UserRecord?> FindUserByFacebookAsync(string facebookId) =>
        Measure("find_user_by_facebook", Now, inner.FindUserByFacebookAsync(facebookId));

    public Task<bool> SlugTakenAsync(string slugKey) => Measure("slug_taken", Now, inner.SlugTakenAsync(slugKey));

    public Task UpgradeAnonymousAsync(long id, NewUser credentials) =>
        Measure("upgrade_anonymous", Now, inner.UpgradeAnonymousAsync(id, credentials));

    public Task UpdateProfileAsync(long id, ProfileUpdate update) =>
        Measure("update_profile", Now, inner.UpdateProfileAsync(id, update));

    public Task SetUsernameAsync(long id, string username) => Measure("set_username", Now, inner.SetUsernameAsync(id, username));

    public Task TouchAsync(long id, long nowMs) => Measure("touch", Now, inner.TouchAsync(id, nowMs));

    public Task AddTokenAsync(long userId, string tokenHash, long nowMs) =>
        Measure("add_token", Now, inner.AddTokenAsync(userId, tokenHash, nowMs));

    public Task<IReadOnlyList<string>> TokenHashesAsync(long userId, bool mayLag = false) =>
        Measure(mayLag ? "token_hashes_lagging" : "token_hashes", Now, inner.TokenHashesAsync(userId, mayLag));

    public Task RecordPasswordResetAsync(string mailKey, long? userId, long nowMs) =>
        Measure("record_password_reset", Now, inner.RecordPasswordResetAsync(mailKey, userId, nowMs));

    public Task<IReadOnlyList<string>> RecentUsernamesAsync(int limit) =>
        Measure("recent_usernames", Now, inner.RecentUsernamesAsync(limit));

    public Task<bool> SubmitScoreAsync(string app, long gameId, long userId, long score, long nowMs) =>
        Measure("submit_score", Now, inner.SubmitScoreAsync(app, gameId, userId, score, nowMs));

    public Task<long?> ScoreOfAsync(string app, long gameId, long userId) =>
        Measure("score_of", Now, inner.ScoreOfAsync(app, gameId, userId));

    public Task<long> CountAheadAsync(string app, long gameId, long score, long userId) =>
        Measure("count_ahead", Now, inner.CountAheadAsync(app, gameId, score, userId));

    public Task<IReadOnlyList<BoardRow>> PageAsync(string app, long gameId, long? afterScore, long afterUser, int limit) =>
        Measure("page", Now, inner.PageAsync(app, gameId, afterScore, afterUser, limit));

    public Task<BoardRow?> BoardRowAsync(string app, long gameId, long userId) =>
        Measure("board_row", Now, inner.BoardRowAsync(app, gameId, userId));

    public Task<RankedRow?> RankedRowAsync(string app, long gameId, long userId) =>
        Measure("ranked_row", Now, inner.RankedRowAsync(app, gameId, userId));

    /// <summary>
    /// Timed as one operation. When PostgresStore has to read the reader's own entry again, it
    /// calls its own RankedRowAsync, so that time falls under "first_page" and adds nothing to
    /// "ranked_row".
    /// </summary>
    public Task<(IReadOnlyList<BoardRow> Rows, RankedRow? Mine)> FirstPageAsync(string app, long gameId, long readerId,
        int limit) => Measure("first_page", Now, inner.FirstPageAsync(app, gameId, readerId, limit));

    public Task<long?> BestScoreAsync(string app, long userId) => Measure("best_score", Now, inner.BestScoreAsync(app, userId));

    public Task<string?> LoadSaveAsync(long userId, string app) => Measure("load_save", Now, inner.LoadSaveAsync(userId, app));

    public Task StoreSaveAsync(long userId, string app, string json, long nowMs) =>
        Measure("store_save", Now, inner.StoreSaveAsync(userId, app, json, nowMs));

    public Task<long> CountHitAsync(string key, long windowStartMs) =>
        Measure("count_hit", Now, inner.CountHitAsync(key, windowStartMs));

    public Task ForgetHitsBeforeAsync(long windowStartMs) =>
        Measure("forget_hits", Now, inner.ForgetHitsBeforeAsync(windowStartMs));

    public Task<StoreReadiness> ReadinessAsync(CancellationToken cancellationToken) =>
        Measure("readiness", Now, inner.ReadinessAsync(cancellationToken));

    public Task<long> CoinsAsync(long userId, string app, long startingCoins) =>
        Measure("coins", Now, inner.CoinsAsync(userId, app, startingCoins));

    /// <summary>
    /// A purchase refused for lack of coins returns null as a normal result and is timed under
    /// "buy" like a completed one.
    /// </summary>
    public Task<long?> BuyAsync(long userId, string app, string categoryId, string productId, long quantity, long cost,
        long startingCoins) =>
        Measure("buy", Now, inner.BuyAsync(userId, app, categoryId, productId, quantity, cost, startingCoins));

    public Task<IReadOnlyList<OwnedProduct>> OwnedAsync(long userId, string app) =>
        Measure("owned", Now, inner.OwnedAsync(userId, app));

    public Task<bool> ActivateAsync(long userId, string app, string categoryId, string productId) =>
        Measure("activate", Now, inner.ActivateAsync(userId, app, categoryId, productId));

    public Task<UseOutcome> UseAsync(long userId, string app, string categoryId, string productId) =>
        Measure("use", Now, inner.UseAsync(userId, app, categoryId, productId));

    /// <summary>
    /// Passes disposal on to the wrapped store when that store supports it, so disposing the
    /// wrapper ends the use of both. PostgresStore closes its data sources this way.
    /// </summary>
    public void Dispose() => (inner as IDisposable)?.Dispose();
}
