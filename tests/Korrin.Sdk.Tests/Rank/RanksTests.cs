/*
 * Runs the leaderboard calls from the game's side against a live server and checks both the
 * answers and the copies kept in memory and in the data cache. Each test has its own OnlineKit,
 * while the server and its scores are shared by the whole class, so the tests use different game
 * numbers (5, 3 and -1) to keep their boards apart. Settle steps frames until a promise is
 * fulfilled and Fail until it is rejected. The recorded paths and forms show whether a call went
 * out or a cached copy answered.
 */
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Module.Rank;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Rank;

/// <summary>Leaderboards against our server: encrypted sends, numbered pages, the memory and data-cache copies of a board.</summary>
public sealed class RanksTests(KorrinServerFixture server) : IClassFixture<KorrinServerFixture>, IDisposable
{
    private readonly OnlineKit _game = new(server.BaseUrl);

    public void Dispose() => _game.Dispose();

    // Made over plain HTTP, synchronously: the game's frames must keep running on the test's own thread.
    private void Players(int count, short game)
    {
        var made = new List<Task>();
        for (int i = 0; i < count; i++)
        {
            // Player i gets 10000 - 10 x i, so the scores are distinct and player i ends at
            // position i + 1 whichever send reaches the server first.
            int score = 10_000 - i * 10;
            made.Add(Task.Run(async () => await server.SendScoreAsync(await server.NewPlayerAsync(), score, game)));
        }
        // Waits here until every score is stored, because the positions checked by the tests need
        // the full set.
        Task.WhenAll(made).GetAwaiter().GetResult();
    }

    [Fact]
    public void Pages_are_numbered_after_the_entries_held_and_the_cache_keeps_the_first_thirty_across_a_restart()
    {
        const short game = 5;
        Players(50, game);
        _game.StartSdk();

        // No start index is given and nothing is cached yet, so this fetches the first page, which
        // holds 20 entries.
        var first = _game.Settle(Ranks.GetGlobalRanks(game));
        Assert.Equal(Enumerable.Range(1, 20), first.RankList.Select(r => r.position));
        Assert.Equal(10_000, first.RankList[0].score);
        Assert.Equal(first.RankList[^1].pageIndex, first.LastPageIndex);
        int calls = _game.Calls.Paths.Count;

        // Opened again without a start index: the same entries from memory, no call.
        var again = _game.Settle(Ranks.GetGlobalRanks(game));
        Assert.Equal(calls, _game.Calls.Paths.Count);
        Assert.Equal(first.RankList.Select(r => r.userId), again.RankList.Select(r => r.userId));
        Assert.Equal(first.LastPageIndex, again.LastPageIndex);

        // Passing the last page index asks for the entries after it. Entry 21 belongs to player
        // 20, whose score is 10000 - 200 = 9800.
        var second = _game.Settle(Ranks.GetGlobalRanks(game, first.LastPageIndex));
        Assert.Equal(Enumerable.Range(21, 20), second.RankList.Select(r => r.position));
        Assert.Equal(9_800, second.RankList[0].score);
        var third = _game.Settle(Ranks.GetGlobalRanks(game, second.LastPageIndex));
        Assert.Equal(Enumerable.Range(41, 10), third.RankList.Select(r => r.position));
        // Each page is added to the board in memory: 20 + 20 + 10 = 50, and the last position
        // follows from that.
        Assert.Equal(50, Ranks.GetCachedRanks(KORRIN_RANKTYPE.GLOBAL, game)!.Count);
        Assert.Equal(50, Ranks.GetLastPosition(KORRIN_RANKTYPE.GLOBAL, game));

        // One more frame lets the cached board reach the store. Without it the restart could lose
        // what the last page wrote.
        _game.Kit.Step();
        _game.Restart();
        // After 23 hours the saved board still counts as fresh, so the next request makes no call.
        _game.Net.Time.Advance(TimeSpan.FromHours(23));
        var reopened = _game.Settle(Ranks.GetGlobalRanks(game));
        Assert.Empty(_game.Calls.Paths);
        // Memory held 50 entries before the restart, but the data cache keeps the first 30. The
        // last page index must then belong to entry 30, so that the next page continues from
        // there.
        Assert.Equal(Enumerable.Range(1, 30), reopened.RankList.Select(r => r.position));
        Assert.Equal(first.RankList.Concat(second.RankList).Take(30).Select(r => r.userId), reopened.RankList.Select(r => r.userId));
        Assert.Equal(reopened.RankList[^1].pageIndex, reopened.LastPageIndex);
    }

    [Fact]
    public void A_signed_score_is_accepted_a_tampered_one_refused_and_a_send_drops_its_games_three_boards()
    {
        const short game = 3;
        Players(3, game);
        _game.StartSdk();
        foreach (var type in new[] { KORRIN_RANKTYPE.GLOBAL, KORRIN_RANKTYPE.FRIENDS, KORRIN_RANKTYPE.MIXED })
            Assert.Equal("KorrinRanksCacheKeyForGame3-" + type, Ranks.GetCacheKeyForGame(type, game));
        _game.Settle(Ranks.Send(100, game));
        _game.Settle(Ranks.GetGlobalRanks(game));
        _game.Settle(Ranks.GetFriendsRanks(game));
        _game.Settle(Ranks.GetRanks(game));
        // The three players hold 10000, 9990 and 9980, so a score of 100 comes fourth.
        Assert.Equal(4, Ranks.GetCachedMyRank(KORRIN_RANKTYPE.GLOBAL, game)!.position);
        // Lets the three boards reach the store first, so that the key checks below test a removal
        // and not a write that never happened.
        _game.Kit.Step();

        var sent = _game.Settle(Ranks.Send(12_345, game));
        Assert.True(sent.IsSuccess);
        Assert.Equal(12_345, sent.MyRank!.score);
        Assert.Equal(1, sent.MyRank.position);
        var form = _game.Calls.FormsTo("/score/send")[^1];
        // Computes the key again from the score and the timestamp that was sent. They match only
        // if the form carries the very timestamp used for the encryption.
        Assert.Equal(Encryption.Encrypt(12_345, double.Parse(form["timestamp"], System.Globalization.CultureInfo.InvariantCulture)),
            form["scoreKey"]);
        Assert.Equal("3", form["gameID"]);
        // Thirteen plain digits: the timestamp is a double, and an exponent or a fraction in the
        // form would fail here.
        Assert.Matches("^[0-9]{13}$", form["timestamp"]);

        // The boards are gone from memory and from the data cache; the own entries stay.
        foreach (var type in new[] { KORRIN_RANKTYPE.GLOBAL, KORRIN_RANKTYPE.FRIENDS, KORRIN_RANKTYPE.MIXED })
        {
            Assert.Null(Ranks.GetCachedRanks(type, game));
            Assert.False(_game.Net.Store.HasKey(Ranks.GetCacheKeyForGame(type, game)));
        }
        Assert.NotNull(Ranks.GetCachedMyRank(KORRIN_RANKTYPE.FRIENDS, game));
        int calls = _game.Calls.Paths.Count;
        var board = _game.Settle(Ranks.GetGlobalRanks(game));
        // Exactly one more call shows that the dropped board is fetched again, now with the new
        // score on top.
        Assert.Equal(calls + 1, _game.Calls.Paths.Count);
        Assert.Equal(12_345, board.RankList[0].score);
        Assert.Equal(SDK.Instance.Account!.Session.Id, board.RankList[0].userId);

        // The same signature for another score is refused.
        double stamp = Encryption.GetTimeStamp();
        // The key is made for 12345 but the form claims 99999, so the two no longer agree. The
        // form is posted directly because Ranks.Send would compute a matching key.
        var tampered = JsonValue.NewObject().Accumulate("score", 99_999).Accumulate("timestamp", stamp)
            .Accumulate("scoreKey", Encryption.Encrypt(12_345, stamp)).Accumulate("gameID", 3);
        var refused = Assert.IsType<KorrinError>(_game.Fail(Request.Post("/score/send", tampered)));
        Assert.Equal(ERROR_STATUS.CRYPTO_FAILED, refused.Status);
        Assert.Equal(12_345, _game.Settle(Ranks.GetGlobalRanks(game)).RankList[0].score);
    }

    [Fact]
    public void A_negative_game_sends_no_game_and_a_first_send_starts_the_sdk_for_its_key()
    {
        // The SDK has not been started here, so there is no key yet. Send has to start it before
        // it can encrypt the score.
        Assert.False(Encryption.IsReady);
        var sent = _game.Settle(Ranks.Send(77, -1));
        Assert.True(sent.IsSuccess);
        Assert.False(Assert.Single(_game.Calls.FormsTo("/score/send")).ContainsKey("gameID"));

        var board = _game.Settle(Ranks.GetGlobalRanks(-1));
        Assert.False(Assert.Single(_game.Calls.FormsTo("/score/get/ranks/global")).ContainsKey("gameID"));
        Assert.Contains(board.RankList, r => r.score == 77);
        // The negative number is left out of the forms but stays in the cache key, so this board
        // has its own entry beside those of numbered games.
        Assert.Same(Ranks.GetCachedRanks(KORRIN_RANKTYPE.GLOBAL, -1), Ranks.dict["KorrinRanksCacheKeyForGame-1-GLOBAL"]);
        Assert.Equal("KorrinRanksCacheKeyForGame-1-GLOBAL-mine", Ranks.GetMyCacheKeyForGame(KORRIN_RANKTYPE.GLOBAL, -1));
    }

    [Fact]
    public void Entries_keep_the_object_they_were_read_from_and_print_their_fields()
    {
        var json = JsonValue.Parse("{\"user_id\":\"4\",\"username\":\"Ada\",\"best_score\":1250,\"rank\":2,\"page_index\":\"c2\",\"extra\":true}");
        var entry = new KorrinRank(json);
        Assert.Same(json, entry.ToJSON());
        // The argument is the number of decimals: 1250 with 2 gives 12.5.
        Assert.Equal(12.5, entry.ScoreDouble(2));
        Assert.Equal("[KorrinRank: userId=4, userName=Ada, score=1250, position=2, pageIndex=c2]", entry.ToString());
        Assert.Throws<NotImplementedException>(() => entry.GetPageIndex("x"));
        var restored = new KorrinRank();
        // A field the class does not know, "extra", survives the round trip because the entry
        // keeps its source object instead of rebuilding it.
        restored.Init(entry.ToJSON());
        Assert.True(restored.ToJSON()["extra"].AsBool);
        // A null page index is left out of the JSON rather than written as null.
        var made = new KorrinRank("5", "Bo", 3, 9, null);
        Assert.Equal("{\"user_id\":\"5\",\"username\":\"Bo\",\"best_score\":3,\"rank\":9}", made.ToJSON().ToString());
    }
}
