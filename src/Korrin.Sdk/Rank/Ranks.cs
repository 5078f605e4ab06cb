using System.Globalization;
using Carena.Engine.Scene;
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Promises;
using Korrin.Tools.Extensions;

namespace Korrin.Module.Rank;

/// <summary>Sends scores (encrypted) and reads the global, friends and mixed boards page by page.</summary>
/// <remarks>
/// Pages read are held in memory for the run; the first 30 entries of a board and the player's own entry are
/// kept in the data cache for a day, so a board opened again shows at once. Positions are numbered by the
/// client, continuing the entries already held. Each world keeps its own boards.
/// </remarks>
public static class Ranks
{
    /// <summary>Prefix of every board's cache key.</summary>
    public const string CacheKey = "KorrinRanksCacheKeyForGame";

    /// <summary>Lifetime of a cached board, in <see cref="CacheTimeUnit"/>s.</summary>
    public const long CacheDuration = 1;

    /// <summary>Unit of <see cref="CacheDuration"/>.</summary>
    public const TIME_UNIT CacheTimeUnit = TIME_UNIT.Days;

    /// <summary>Most entries of a board kept in the data cache.</summary>
    public const int CachedEntries = 30;

    private static readonly KORRIN_RANKTYPE[] AllTypes = [KORRIN_RANKTYPE.GLOBAL, KORRIN_RANKTYPE.FRIENDS, KORRIN_RANKTYPE.MIXED];

    /// <summary>The current world's boards held in memory, by cache key.</summary>
    public static Dictionary<string, List<KorrinRank>> dict =>
        World.Current.Services.GetOrAdd(static _ => new Boards()).ByKey;

    /// <summary>Sends a score with its time stamp and encrypted key; on success the game's three boards are dropped.</summary>
    /// <remarks>A negative game identifier sends no "gameID". When the score key is not loaded yet the SDK is started first.</remarks>
    public static IPromise<RankResponse> Send(int score, short gameID) => Send(score, gameID, null, null, null);

    /// <summary>Sends a score as <see cref="Send(int, short)"/> does, naming the run it ends: the server gives a run's
    /// coins once however often its score is sent (<see cref="RankResponse.CoinsEarned"/>).</summary>
    public static IPromise<RankResponse> Send(int score, short gameID, string? runKey) => Send(score, gameID, runKey, null, null);

    /// <summary>Sends a score as <see cref="Send(int, short)"/> does, with the run's record (opaque bytes, sent as
    /// Base64 in "record") and the ticket its session started from ("ticket"), for a server that ranks replayed scores.</summary>
    /// <remarks>Without a record (null or empty) the send is the plain one.</remarks>
    public static IPromise<RankResponse> Send(int score, short gameID, byte[]? record, string? ticket) =>
        Send(score, gameID, null, record, ticket);

    /// <summary>Sends a score naming its run, with its record and ticket when it has them (see the overloads).</summary>
    public static IPromise<RankResponse> Send(int score, short gameID, string? runKey, byte[]? record, string? ticket)
    {
        var result = new Promise<RankResponse>();
        IPromise ready = Encryption.IsReady ? Promise.Resolved() : Request.InitSdk();
        ready.Then(() =>
        {
            JsonValue fields;
            try
            {
                double timestamp = Encryption.GetTimeStamp();
                fields = JsonValue.NewObject()
                    .Accumulate("score", score)
                    .Accumulate("timestamp", timestamp)
                    .Accumulate("scoreKey", Encryption.Encrypt(score, timestamp));
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                result.TryReject(new KorrinError(ERROR_STATUS.CRYPTO_FAILED, "The score cannot be signed: " + e.Message));
                return;
            }
            if (gameID >= 0)
                fields.Add("gameID", (int)gameID);
            fields.Add(Korrin.Protocol.Coins.RunKeyField, runKey);
            if (record is { Length: > 0 })
            {
                fields.Add("record", Convert.ToBase64String(record));
                if (!string.IsNullOrEmpty(ticket))
                    fields.Add("ticket", ticket);
            }
            Request.Post("/score/send", fields, true)
                .ThenInMainThread(r =>
                {
                    ClearCache(gameID);
                    result.TryResolve(new RankResponse(r, 0));
                })
                .Catch(e => result.TryReject(e));
        }, e => result.TryReject(e));
        return result;
    }

    /// <summary>A ticket for a ranked session from the server: its id, the seed the session's world starts from and
    /// its expiry (milliseconds since 1970).</summary>
    public static IPromise<RunTicket> GetTicket()
    {
        var result = new Promise<RunTicket>();
        Request.Post("/score/ticket", JsonValue.NewObject(), true)
            .Then(r =>
            {
                var data = r.Data;
                string? id = data is null ? null : JsonFields.Text(data, "ticket");
                if (data is null || string.IsNullOrEmpty(id) || !data.Has("seed") || !data["seed"].IsNumber)
                {
                    result.TryReject(new KorrinError(ERROR_STATUS.UNKNOWN_ERROR, "The server's ticket has no id or seed."));
                    return;
                }
                result.TryResolve(new RunTicket(id, data["seed"].AsInt, data.Has("expires") && data["expires"].IsNumber ? data["expires"].AsLong : 0));
            }, e => result.TryReject(e));
        return result;
    }

    /// <summary>Where a run's record sent with a score stands: its state, the score sent and the replayed one, why it
    /// was refused, and once it is verified the coins its verdict gave and the balance.</summary>
    /// <remarks>Asks "/score/record" for the account's own record; a record of another account, or none, rejects
    /// with <see cref="ERROR_STATUS.X_NOT_FOUND"/>, and the call fails as the kit's other calls do.</remarks>
    public static IPromise<RecordStateResponse> RecordState(long recordId)
    {
        var result = new Promise<RecordStateResponse>();
        if (recordId <= 0)
        {
            result.TryReject(new KorrinError(ERROR_STATUS.FORM_ERROR, "A record's number is positive."));
            return result;
        }
        var fields = JsonValue.NewObject().Accumulate("record_id", recordId.ToString(CultureInfo.InvariantCulture));
        Request.Post("/score/record", fields, true)
            .Then(r => result.TryResolve(new RecordStateResponse(r)), e => result.TryReject(e));
        return result;
    }

    /// <summary>A page of the global board: without a start index the cached first page when there is one.</summary>
    public static IPromise<RankResponse> GetGlobalRanks(short gameID, string? startIndex = null) =>
        SubGetRanks("/score/get/ranks/global", KORRIN_RANKTYPE.GLOBAL, gameID, startIndex);

    /// <summary>A page of the friends board.</summary>
    public static IPromise<RankResponse> GetFriendsRanks(short gameID, string? startIndex = null) =>
        SubGetRanks("/score/get/ranks/friends", KORRIN_RANKTYPE.FRIENDS, gameID, startIndex);

    /// <summary>A page of the mixed board.</summary>
    public static IPromise<RankResponse> GetRanks(short gameId, string? startIndex = null) =>
        SubGetRanks("/score/get/ranks", KORRIN_RANKTYPE.MIXED, gameId, startIndex);

    /// <summary>The shared body of the board reads: the cached board for a first page, else a call whose entries join the board.</summary>
    public static IPromise<RankResponse> SubGetRanks(string route, KORRIN_RANKTYPE type, short gameID, string? startIndex)
    {
        var cached = GetCachedRanks(type, gameID);
        var mine = GetCachedMyRank(type, gameID);
        if (startIndex is null && cached is { Count: > 0 })
            return Promise<RankResponse>.Resolved(new RankResponse(cached, mine));
        var fields = JsonValue.NewObject();
        if (gameID >= 0)
            fields.Add("gameID", (int)gameID);
        fields.Add("startIndex", startIndex);
        var result = new Promise<RankResponse>();
        Request.Post(route, fields, true).Then(r =>
        {
            int held = GetLastPosition(type, gameID);
            var page = new RankResponse(r, held);
            AddToList(page.RankList, type, gameID);
            CacheMyRank(page.MyRank, type, gameID);
            result.TryResolve(page);
        }, e => result.TryReject(e));
        return result;
    }

    /// <summary>The cache key of a board: the prefix, the game identifier, "-" and the board's name.</summary>
    public static string GetCacheKeyForGame(KORRIN_RANKTYPE type, int gameId) =>
        CacheKey + gameId.ToString(CultureInfo.InvariantCulture) + "-" + type;

    /// <summary>The cache key of the player's own entry on a board: the board's key and "-mine".</summary>
    public static string GetMyCacheKeyForGame(KORRIN_RANKTYPE type, int gameId) => GetCacheKeyForGame(type, gameId) + "-mine";

    /// <summary>Holds a board in memory and stores its first 30 entries in the data cache for a day.</summary>
    public static void CacheList(List<KorrinRank> list, KORRIN_RANKTYPE type, int gameId)
    {
        ArgumentNullException.ThrowIfNull(list);
        string key = GetCacheKeyForGame(type, gameId);
        dict[key] = list;
        var head = list.Count > CachedEntries ? list.GetRange(0, CachedEntries) : [.. list];
        DataCache.CacheList(head, key, CacheDuration, CacheTimeUnit);
    }

    /// <summary>Appends entries to the board held in memory (a new one when none) and caches it.</summary>
    public static void AddToList(List<KorrinRank> list, KORRIN_RANKTYPE type, int gameId)
    {
        ArgumentNullException.ThrowIfNull(list);
        var board = dict.TryGetValue(GetCacheKeyForGame(type, gameId), out var held) ? held : [];
        board.AddRange(list);
        CacheList(board, type, gameId);
    }

    /// <summary>Keeps the player's own entry in memory and in the data cache; without one the previous entry stays.</summary>
    public static void CacheMyRank(KorrinRank? entry, KORRIN_RANKTYPE type, int gameId)
    {
        if (entry is null)
            return;
        string key = GetMyCacheKeyForGame(type, gameId);
        var one = new List<KorrinRank> { entry };
        dict[key] = one;
        DataCache.CacheList([.. one], key, CacheDuration, CacheTimeUnit);
    }

    /// <summary>The board held in memory, else the one in the data cache (then held in memory too), else null.</summary>
    public static List<KorrinRank>? GetCachedRanks(KORRIN_RANKTYPE type, int gameId) =>
        Held(GetCacheKeyForGame(type, gameId));

    /// <summary>The player's own entry on a board, from memory or the data cache, or null.</summary>
    public static KorrinRank? GetCachedMyRank(KORRIN_RANKTYPE type, int gameId) =>
        Held(GetMyCacheKeyForGame(type, gameId)) is { Count: > 0 } list ? list[0] : null;

    /// <summary>The position of the last entry of the board held in memory; 0 without one.</summary>
    public static int GetLastPosition(KORRIN_RANKTYPE type, int gameId) =>
        dict.TryGetValue(GetCacheKeyForGame(type, gameId), out var board) && board.Count > 0 ? board[^1].position : 0;

    /// <summary>Drops a game's three boards from memory and the data cache; the own entries stay.</summary>
    public static void ClearCache(short gameId)
    {
        foreach (var type in AllTypes)
        {
            string key = GetCacheKeyForGame(type, gameId);
            DataCache.RemoveOne(key);
            dict.Remove(key);
        }
    }

    private static List<KorrinRank>? Held(string key)
    {
        var boards = dict;
        if (boards.TryGetValue(key, out var held))
            return held;
        var stored = DataCache.GetList<KorrinRank>(key);
        if (stored is null)
            return null;
        // The data cache hands back its own list for a key written in this run: hold a copy, so paging on never
        // grows the cached first page.
        var copy = new List<KorrinRank>(stored);
        boards[key] = copy;
        return copy;
    }

    /// <summary>The boards of one world.</summary>
    private sealed class Boards
    {
        public Dictionary<string, List<KorrinRank>> ByKey { get; } = new(StringComparer.Ordinal);
    }
}
