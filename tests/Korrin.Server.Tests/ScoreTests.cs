/*
 * Sends scores to a server from the shared fixture and reads the leaderboards back, once per
 * database provider. A test gets a client for its provider, opens anonymous sessions, submits
 * scores and compares the answers with an order worked out in the test: higher score first, then
 * lower numeric user id. The fixture is shared by the tests of the class, so most of them take a
 * fresh game number from a static counter, while the first-page test uses the fixed board 31,
 * below the counter's range. Sends are awaited before the reads that check them, because the
 * expected order holds only once they are stored.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Korrin.API.NET;

namespace Korrin.Server.Tests;

/// <summary>Signed submissions, best scores per board, keyset pages and the reader's own rank.</summary>
public sealed class ScoreTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case; an instance field
    /// would restart at 100 and hand out the same board again. The first number given out is 101.
    /// </summary>
    private static int _nextGame = 100;

    private static int NewGame() => Interlocked.Increment(ref _nextGame);

    /// <summary>
    /// Crosses the providers with the six kinds of bad key, so each pair is reported as a test case
    /// of its own. A kind added here needs an arm in the switch of the test, or it falls into the
    /// default arm and repeats "wrong-key".
    /// </summary>
    public static TheoryData<string, string> Refusals()
    {
        var data = new TheoryData<string, string>();
        foreach (string provider in Providers.All)
        {
            foreach (string kind in new[] { "forged", "altered", "other-stamp", "stale", "future", "wrong-key" })
            {
                data.Add(provider, kind);
            }
        }
        return data;
    }

    /// <summary>
    /// Each case spoils one thing about an otherwise valid submission and expects the same error.
    /// The board is then read to show that the refused score left no entry behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_forged_altered_or_stale_score_key_is_refused(string provider, string kind)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        int game = NewGame();
        long now = ApiClient.NowMs;
        // The key covers the score and the time stamp as text, so the stamp is taken from the same
        // instant that is sent; a second clock reading could differ and spoil the key for the
        // wrong reason.
        string stamp = now.ToString(CultureInfo.InvariantCulture);
        ApiAnswer answer = kind switch
        {
            "forged" => await api.SendScoreAsync(user, 500, game, now, "bm90IGEga2V5IGF0IGFsbA=="),
            // The key of 50 sent with a score of 500.
            "altered" => await api.SendScoreAsync(user, 500, game, now, ApiClient.ScoreKey("50", stamp)),
            // The key of another time stamp than the one sent.
            "other-stamp" => await api.SendScoreAsync(user, 500, game, now,
                ApiClient.ScoreKey("500", (now - 1234567).ToString(CultureInfo.InvariantCulture))),
            // A correctly signed submission captured 11 minutes ago, replayed now.
            "stale" => await api.SendScoreAsync(user, 500, game, now - 11 * 60_000),
            "future" => await api.SendScoreAsync(user, 500, game, now + 11 * 60_000),
            _ => await api.SendScoreAsync(user, 500, game, now,
                ApiClient.ScoreKey("500", stamp, key: "01QgqCWnuPYQXB9hgyP6xdJNapDVH0qh")),
        };
        // The answer is the same CRYPTO_FAILED whether the key or the time is at fault, so a
        // client cannot tell the cases apart by status.
        answer.Fails(ERROR_STATUS.CRYPTO_FAILED);
        Assert.Empty((await api.PostAsync("/score/get/ranks/global", user, ("gameID", game.ToString(CultureInfo.InvariantCulture))))
            .Ok()["ranks"]!.AsArray());
    }

    /// <summary>
    /// Sends 40, 30 and 45 to one board and 7 without a game. The board must end at 45 and the send
    /// without a game must not touch it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Each_user_keeps_a_best_score_per_game_and_a_missing_game_is_its_own_board(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session alice = await api.AnonymousAsync();
        int game = NewGame();
        JsonObject first = (await api.SendScoreAsync(alice, 40, game)).Ok();
        Assert.True(first["new_best"]!.GetValue<bool>());
        Assert.Equal(40, first["my_rank"]!["best_score"]!.GetValue<long>());
        Assert.Equal(1, first["my_rank"]!["rank"]!.GetValue<long>());
        // 30 is below the stored 40, so the send succeeds but is no new best; 45 then beats 40,
        // not 30.
        Assert.False((await api.SendScoreAsync(alice, 30, game)).Ok()["new_best"]!.GetValue<bool>());
        Assert.True((await api.SendScoreAsync(alice, 45, game)).Ok()["new_best"]!.GetValue<bool>());
        (await api.SendScoreAsync(alice, 7)).Ok();

        // Read without a session: the global board needs no signed-in reader.
        JsonArray board = (await api.PostAsync("/score/get/ranks/global", ("gameID", game.ToString(CultureInfo.InvariantCulture))))
            .Ok()["ranks"]!.AsArray();
        JsonObject entry = Assert.Single(board)!.AsObject();
        // Compares names and order, so adding, dropping or moving a field of a board entry fails
        // here.
        Assert.Equal(["user_id", "username", "best_score", "rank", "page_index", "state"], entry.Select(p => p.Key));
        // An app that takes scores as sent shows them as such.
        Assert.Equal("unchecked", entry["state"]!.GetValue<string>());
        Assert.Equal(alice.Id, entry["user_id"]!.GetValue<string>());
        Assert.Equal(45, entry["best_score"]!.GetValue<long>());

        // Leaving out gameID reads the board that the send without a game wrote to. That board has
        // no number of its own to keep it apart from other tests, so the entry is searched for
        // instead of being expected alone.
        JsonObject noGame = (await api.PostAsync("/score/get/ranks/global", alice)).Ok();
        Assert.Contains(noGame["ranks"]!.AsArray(), e => e!["user_id"]!.GetValue<string>() == alice.Id
            && e["best_score"]!.GetValue<long>() == 7);
        Assert.Equal(7, noGame["my_rank"]!["best_score"]!.GetValue<long>());
    }

    /// <summary>
    /// Three users score 10, 20 and 30, so their global ranks are 3, 2 and 1 in the order of the
    /// array.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_friends_board_holds_the_player_alone_and_the_mixed_board_the_global_order(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        int game = NewGame();
        string gameText = game.ToString(CultureInfo.InvariantCulture);
        Session[] users = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => api.AnonymousAsync()));
        for (int i = 0; i < users.Length; i++)
        {
            (await api.SendScoreAsync(users[i], 10 * (i + 1), game)).Ok();
        }
        JsonObject friends = (await api.PostAsync("/score/get/ranks/friends", users[0], ("gameID", gameText))).Ok();
        JsonObject alone = Assert.Single(friends["ranks"]!.AsArray())!.AsObject();
        Assert.Equal(users[0].Id, alone["user_id"]!.GetValue<string>());
        // The list holds one entry, yet the rank is 3: my_rank is the place on the global board,
        // not the place within the friends list.
        Assert.Equal(3, friends["my_rank"]!["rank"]!.GetValue<long>());

        JsonObject mixed = (await api.PostAsync("/score/get/ranks", users[1], ("gameID", gameText))).Ok();
        Assert.Equal([users[2].Id, users[1].Id, users[0].Id],
            mixed["ranks"]!.AsArray().Select(e => e!["user_id"]!.GetValue<string>()));
        Assert.Equal(2, mixed["my_rank"]!["rank"]!.GetValue<long>());
        (await api.PostAsync("/score/get/ranks/global", ("startIndex", "garbage!"), ("gameID", gameText)))
            .Fails(ERROR_STATUS.FORM_ERROR);
    }

    /// <summary>
    /// Reads the whole board by cursor while scores are added above the part already read. Entries
    /// must come once, in order, with ranks that run on without a gap.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Paging_through_a_thousand_scores_lists_everyone_once_in_order_while_scores_arrive(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        int game = NewGame();
        string gameText = game.ToString(CultureInfo.InvariantCulture);
        // 1,000 users on 250 distinct scores: four-way ties, broken by user id.
        var users = new List<Session>();
        // Batches of 50 keep the number of requests in flight bounded; the sends below are grouped
        // the same way.
        for (int batch = 0; batch < 1000; batch += 50)
        {
            users.AddRange(await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => api.AnonymousAsync())));
        }
        var scoreOf = new Dictionary<string, long>();
        for (int batch = 0; batch < users.Count; batch += 50)
        {
            await Task.WhenAll(users.Skip(batch).Take(50).Select(async (u, i) =>
            {
                // batch + i is the user's index in the list, so users 71, 321, 571 and 821 all get
                // 1071.
                long score = 1000 + (batch + i) % 250;
                (await api.SendScoreAsync(u, score, game)).Ok();
                // The sends of a batch finish on different threads and Dictionary does not allow
                // concurrent writes.
                lock (scoreOf)
                {
                    scoreOf[u.Id] = score;
                }
            }));
        }
        // User 321 has 1071. The 178 higher scores, 1072 to 1249, have four users each, so 712
        // users are ahead and the rank is 713 to 716, depending on the ids of the four that tie.
        Session reader = users[321];
        var read = new List<JsonObject>();
        string? cursor = null;
        int page = 0;
        while (true)
        {
            var fields = new List<(string, string)> { ("gameID", gameText) };
            if (cursor is not null)
            {
                fields.Add(("startIndex", cursor));
            }
            JsonObject data = (await api.PostAsync("/score/get/ranks/global", reader, [.. fields])).Ok();
            // Checked on the first page alone: the newcomers added later push the reader down, and
            // scoreOf does not know them.
            if (page == 0)
            {
                // One plus the users ahead: those with a higher score, and those with the same
                // score and a lower id. Ids are compared as numbers, since as text "10" would sort
                // before "9".
                long expected = 1 + scoreOf.Count(p => p.Value > scoreOf[reader.Id]
                    || (p.Value == scoreOf[reader.Id] && long.Parse(p.Key, CultureInfo.InvariantCulture) < long.Parse(reader.Id, CultureInfo.InvariantCulture)));
                Assert.Equal(expected, data["my_rank"]!["rank"]!.GetValue<long>());
            }
            JsonArray ranks = data["ranks"]!.AsArray();
            // An empty page is the end signal. The last full page still carries a cursor, so one
            // more request than there are pages is made.
            if (ranks.Count == 0)
            {
                break;
            }
            Assert.True(ranks.Count <= 20);
            read.AddRange(ranks.Select(r => r!.AsObject()));
            // The next page starts after the last entry read, which is why changes above that
            // entry cannot repeat or skip anyone.
            cursor = ranks[^1]!["page_index"]!.GetValue<string>();
            page++;
            // Between pages: a newcomer takes the top and an already listed player improves; neither shifts the
            // pages still to come.
            if (page % 5 == 0)
            {
                Session newcomer = await api.AnonymousAsync();
                (await api.SendScoreAsync(newcomer, 5000 + page, game)).Ok();
                // A board entry carries an id but no token, so the session that can send for the
                // leader is looked up among the users.
                Session listed = users.First(u => u.Id == read[0]["user_id"]!.GetValue<string>());
                (await api.SendScoreAsync(listed, 6000 + page, game)).Ok();
            }
        }
        Assert.Equal(50, page);
        // Ranks continue from the cursor rather than from a fresh count. After page 5 a newcomer
        // stands on top, so a fresh count would give the next entry 102, where 101 is expected.
        Assert.Equal(Enumerable.Range(1, 1000).Select(i => (long)i), read.Select(r => r["rank"]!.GetValue<long>()));
        Assert.Equal(1000, read.Select(r => r["user_id"]!.GetValue<string>()).Distinct().Count());
        // Newcomers are not in scoreOf, so one showing up in a later page fails here.
        Assert.True(read.Select(r => r["user_id"]!.GetValue<string>()).All(scoreOf.ContainsKey));
        for (int i = 1; i < read.Count; i++)
        {
            long previous = read[i - 1]["best_score"]!.GetValue<long>();
            long current = read[i]["best_score"]!.GetValue<long>();
            Assert.True(previous > current || (previous == current
                && long.Parse(read[i - 1]["user_id"]!.GetValue<string>(), CultureInfo.InvariantCulture)
                    < long.Parse(read[i]["user_id"]!.GetValue<string>(), CultureInfo.InvariantCulture)), $"order at {i}");
        }
    }

    /// <summary>
    /// Keeps a model of the best scores beside the server's and compares the full order and all
    /// ranks after a first round and after a round of concurrent, duplicated sends.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task My_rank_is_exact_with_ties_across_score_bands_and_after_concurrent_improvements(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        int game = NewGame();
        string gameText = game.ToString(CultureInfo.InvariantCulture);
        // Scores on both sides of bucket edges (powers of 16), the extremes, and ties on several of them.
        long[] first = [0, 0, 255, 255, 256, 257, 4095, 65_535, 65_536, 65_536, 65_537, 16_777_215, 16_777_216,
            16_777_216, 33_554_431, int.MaxValue, int.MaxValue, 1000, 1000, 1000];
        // Improvements that cross edges, stay inside one band, move to the top, or are no improvement at all.
        long[] second = [300, 0, 256, 65_536, 257, 16_777_216, 4096, 65_535, 70_000, int.MaxValue, 65_537,
            16_777_215, 1000, 16_777_217, 33_554_432, int.MaxValue, 5, 1000, 1001, 65_536];
        Session[] users = await Task.WhenAll(first.Select(_ => api.AnonymousAsync()));
        var best = new Dictionary<string, long>();

        // Compares the server with the model in best, so best has to be brought up to date before
        // each call.
        async Task CheckAllAsync()
        {
            string[] order = [.. best.OrderByDescending(p => p.Value)
                .ThenBy(p => long.Parse(p.Key, CultureInfo.InvariantCulture)).Select(p => p.Key)];
            JsonArray page = (await api.PostAsync("/score/get/ranks/global", ("gameID", gameText))).Ok()["ranks"]!.AsArray();
            Assert.Equal(order, page.Select(e => e!["user_id"]!.GetValue<string>()));
            foreach (Session user in users)
            {
                JsonObject mine = (await api.PostAsync("/score/get/ranks/global", user, ("gameID", gameText)))
                    .Ok()["my_rank"]!.AsObject();
                Assert.Equal(best[user.Id], mine["best_score"]!.GetValue<long>());
                // Ties do not share a rank. After the second round three users hold int.MaxValue
                // and must get ranks 1, 2 and 3 by ascending id.
                Assert.Equal(Array.IndexOf(order, user.Id) + 1, mine["rank"]!.GetValue<long>());
            }
        }

        foreach (ApiAnswer sent in await Task.WhenAll(users.Select((u, i) => api.SendScoreAsync(u, first[i], game))))
        {
            sent.Ok();
        }
        for (int i = 0; i < users.Length; i++)
        {
            best[users[i].Id] = first[i];
        }
        await CheckAllAsync();

        // All at once, each user twice over (the second send of a pair must not count the user twice).
        foreach (ApiAnswer sent in await Task.WhenAll(users.SelectMany((u, i) => new[]
        {
            api.SendScoreAsync(u, second[i], game), api.SendScoreAsync(u, second[i], game),
        })))
        {
            sent.Ok();
        }
        for (int i = 0; i < users.Length; i++)
        {
            // A lower second score changes nothing: the user who goes from 16,777,216 to 1000
            // keeps the former, while the one who goes from 0 to 300 moves up.
            best[users[i].Id] = Math.Max(first[i], second[i]);
        }
        await CheckAllAsync();
    }

    /// <summary>
    /// Follows one page through a series of writes, reading straight after each. The steps build on
    /// one another, so changing a score or their order changes the numbers expected later.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_first_page_shows_every_change_that_reaches_it_at_once(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session[] users = new Session[25];
        // Users are made one after another, not at once, because the tie further down relies on
        // users[2] having a lower id than users[6].
        for (int i = 0; i < users.Length; i++)
        {
            users[i] = await api.AnonymousAsync();
            (await api.SendScoreAsync(users[i], 1000 + i * 10, 31)).Ok();
        }
        async Task<JsonObject> Page(Session reader) => (await api.PostAsync("/score/get/ranks/global", reader, ("gameID", "31"))).Ok();
        static long[] Scores(JsonObject page) => page["ranks"]!.AsArray().Select(e => e!["best_score"]!.GetValue<long>()).ToArray();
        JsonObject before = await Page(users[0]);
        Assert.Equal(1240, Scores(before)[0]);
        // 25 users score 1000 to 1240 in steps of 10. The page holds the top 20, so it ends at
        // users[5] with 1050.
        Assert.Equal(1050, Scores(before)[^1]);

        // A score below the page changes only the reader's own place.
        (await api.SendScoreAsync(users[0], 1005, 31)).Ok();
        JsonObject below = await Page(users[0]);
        Assert.Equal(Scores(before), Scores(below));
        Assert.Equal(1005, below["my_rank"]!["best_score"]!.GetValue<long>());
        // 1005 is still below the 1010 of users[1], so the reader stays last of 25.
        Assert.Equal(25, below["my_rank"]!["rank"]!.GetValue<long>());

        // A score that enters the page, a tie with the page's last entry, and a page entry moving up.
        (await api.SendScoreAsync(users[1], 1300, 31)).Ok();
        // users[1] jumps from 1010 to the top, which pushes 1050 off the page and leaves the 1060
        // of users[6] as its last entry.
        Assert.Equal(1300, Scores(await Page(users[2]))[0]);
        // 1060 ties with the page's last entry; the lower id sorts first and takes its place.
        (await api.SendScoreAsync(users[2], 1060, 31)).Ok();
        Assert.Contains(users[2].Id, (await Page(users[3]))["ranks"]!.AsArray().Select(e => e!["user_id"]!.GetValue<string>()));
        (await api.SendScoreAsync(users[10], 1235, 31)).Ok();
        long[] moved = Scores(await Page(users[3]));
        // users[10] rises from 1100 to 1235 and must land between 1240 and 1230, without its old
        // entry remaining in this top part.
        Assert.Equal([1300, 1240, 1235, 1230], moved[..4]);

        // A new name of someone on the page, and of the reader, show on the next read.
        (await api.PostAsync("/user/update/username", users[24], ("username", "Renamed Leader"))).Ok();
        (await api.PostAsync("/user/update/username", users[0], ("username", "Renamed Reader"))).Ok();
        JsonObject renamed = await Page(users[0]);
        Assert.Equal("Renamed Leader", renamed["ranks"]!.AsArray().Single(e => e!["user_id"]!.GetValue<string>() == users[24].Id)!
            ["username"]!.GetValue<string>());
        // The reader, with 1005, is not among the page's entries, so the new name can show only in
        // my_rank.
        Assert.Equal("Renamed Reader", renamed["my_rank"]!["username"]!.GetValue<string>());
    }
}
