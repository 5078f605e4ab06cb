using System.Text.Json.Nodes;
using Korrin.API.NET;

namespace Korrin.Server.Tests;

/// <summary>
/// A server on a PostgreSQL primary with a real streaming read replica. Lag is made by pausing the replica's
/// replay (and undone by resuming it), so what is read where shows in the answers: board pages and other users'
/// profiles come from the replica, writes and a player's own data and rank from the primary.
/// </summary>
/// <remarks>The replay pause is cluster-wide, so every test that uses the replica is in this one class (run one at a time).</remarks>
public sealed class ReplicaTests
{
    private static readonly IDictionary<string, string?> Settings = new ServerFixture().Settings;

    private static async Task<JsonObject> FirstPageAsync(ApiClient api, Session reader, int game) =>
        (await api.PostAsync("/score/get/ranks/global", reader, ("gameID", game.ToString(System.Globalization.CultureInfo.InvariantCulture)))).Ok();

    [ReplicaTheory]
    [MemberData(nameof(Providers.PostgresOnly), MemberType = typeof(Providers))]
    public async Task While_the_replica_lags_pages_read_through_it_and_a_player_still_sees_their_own_writes(string provider)
    {
        await using TestDatabase database = await TestDatabase.CreateAsync(provider, withReplica: true);
        await using KorrinServerHandle server = await ServerFixture.StartServerAsync(database, Settings);
        // The schema the server just made, on the replica too (before, its reads would fall back to the primary).
        await database.WaitForReplicaAsync();
        var api = new ApiClient(server.BaseAddress);
        Session player = await api.AnonymousAsync();
        Session bystander = await api.AnonymousAsync();
        (await api.PostAsync("/user/update/username", player, ("username", "Before Lag"))).Ok();
        (await api.SendScoreAsync(player, 500, 9)).Ok();
        (await api.SendScoreAsync(bystander, 700, 9)).Ok();
        await database.WaitForReplicaAsync();
        Assert.Equal(2, (await FirstPageAsync(api, bystander, 9))["ranks"]!.AsArray().Count);

        await TestDatabase.PauseReplicaAsync(true);
        try
        {
            // A write while the replica lags: the send's own answer and the player's next page show it.
            JsonObject sent = (await api.SendScoreAsync(player, 900, 9)).Ok();
            Assert.True(sent["new_best"]!.GetValue<bool>());
            Assert.Equal(900, sent["my_rank"]!["best_score"]!.GetValue<long>());
            Assert.Equal(1, sent["my_rank"]!["rank"]!.GetValue<long>());
            JsonObject own = await FirstPageAsync(api, player, 9);
            Assert.Equal(900, own["my_rank"]!["best_score"]!.GetValue<long>());
            Assert.Equal(1, own["my_rank"]!["rank"]!.GetValue<long>());

            // The board's entries come from the replica: the bystander still sees the board before the send.
            JsonArray seen = (await FirstPageAsync(api, bystander, 9))["ranks"]!.AsArray();
            Assert.Equal(bystander.Id, seen[0]!["user_id"]!.GetValue<string>());
            Assert.Equal(500, seen[1]!["best_score"]!.GetValue<long>());
            // Cursor pages too, and a board that only exists on the primary yet is empty there.
            (await api.SendScoreAsync(player, 42, 10)).Ok();
            Assert.Empty((await api.PostAsync("/score/get/ranks/global", ("gameID", "10"))).Ok()["ranks"]!.AsArray());

            // Another user's profile comes from the replica; the player's own from the primary.
            (await api.PostAsync("/user/update/username", player, ("username", "After Lag"))).Ok();
            Assert.Equal("Before Lag", (await api.PostAsync("/user/get/profile", bystander, ("user_id", player.Id)))
                .Ok()["profile"]!["name"]!.GetValue<string>());
            JsonObject mine = (await api.PostAsync("/user/get/profile", player)).Ok()["profile"]!.AsObject();
            Assert.Equal("After Lag", mine["name"]!.GetValue<string>());
            Assert.Equal(900, mine["best_score"]!.GetValue<long>());

            // A session made while the replica lags is known only to the primary, and it works at once.
            Session newcomer = await api.AnonymousAsync();
            Assert.Equal(1, (await api.SendScoreAsync(newcomer, 950, 9)).Ok()["my_rank"]!["rank"]!.GetValue<long>());
            Assert.Equal(950, (await FirstPageAsync(api, newcomer, 9))["my_rank"]!["best_score"]!.GetValue<long>());

            // Other writes and the player's own reads of them.
            (await api.PostAsync("/user/data/push", player, ("user_data", "{\"score\":{\"bestScore\":900}}"))).Ok();
            Assert.Equal(900, (await api.PostAsync("/user/data/pull", player)).Ok()["score"]!["bestScore"]!.GetValue<long>());
            (await api.PostAsync("/shop/product/buy", player, ("category_id", "cars"), ("product_id", "car_red"))).Ok();
            Assert.Single((await api.PostAsync("/shop/product/get/mine", player)).Ok()["products"]!["cars"]!.AsArray());

            JsonObject ready = (await ApiClient.GetAsync(new Uri(server.BaseAddress, "readyz"))).Ok();
            Assert.Contains("replay paused", ready["replica"]!.GetValue<string>());
        }
        finally
        {
            await TestDatabase.PauseReplicaAsync(false);
        }

        // Caught up: everyone sees the new board and the new name.
        await database.WaitForReplicaAsync();
        JsonArray after = (await FirstPageAsync(api, bystander, 9))["ranks"]!.AsArray();
        Assert.Equal([950, 900, 700], after.Select(e => e!["best_score"]!.GetValue<long>()));
        Assert.Equal("After Lag", (await api.PostAsync("/user/get/profile", bystander, ("user_id", player.Id)))
            .Ok()["profile"]!["name"]!.GetValue<string>());
        Assert.Equal(42, (await api.PostAsync("/score/get/ranks/global", ("gameID", "10"))).Ok()["ranks"]![0]!["best_score"]!
            .GetValue<long>());
    }

    [ReplicaTheory]
    [MemberData(nameof(Providers.PostgresOnly), MemberType = typeof(Providers))]
    public async Task Paging_a_thousand_scores_through_the_replica_gives_every_user_once(string provider)
    {
        await using TestDatabase database = await TestDatabase.CreateAsync(provider, withReplica: true);
        await using KorrinServerHandle server = await ServerFixture.StartServerAsync(database, Settings);
        await database.WaitForReplicaAsync();
        var api = new ApiClient(server.BaseAddress);
        Session[] users = await Task.WhenAll(Enumerable.Range(0, 1000).Select(_ => api.AnonymousAsync()));
        await Task.WhenAll(users.Select((u, i) => api.SendScoreAsync(u, i % 250, 11)));
        await database.WaitForReplicaAsync();
        var seen = new List<(string Id, long Score, long Rank)>();
        string? cursor = null;
        do
        {
            JsonObject page = cursor is null
                ? (await api.PostAsync("/score/get/ranks/global", ("gameID", "11"))).Ok()
                : (await api.PostAsync("/score/get/ranks/global", ("gameID", "11"), ("startIndex", cursor))).Ok();
            JsonArray ranks = page["ranks"]!.AsArray();
            seen.AddRange(ranks.Select(e => (e!["user_id"]!.GetValue<string>(), e["best_score"]!.GetValue<long>(),
                e["rank"]!.GetValue<long>())));
            cursor = ranks.Count == 0 ? null : ranks[^1]!["page_index"]!.GetValue<string>();
        }
        while (cursor is not null);
        Assert.Equal(Enumerable.Range(1, 1000).Select(i => (long)i), seen.Select(s => s.Rank));
        Assert.Equal(1000, seen.Select(s => s.Id).Distinct().Count());
        Assert.Equal(seen.OrderByDescending(s => s.Score).ThenBy(s => long.Parse(s.Id, System.Globalization.CultureInfo.InvariantCulture)),
            seen);
    }

    [PostgresTheory]
    [MemberData(nameof(Providers.PostgresOnly), MemberType = typeof(Providers))]
    public async Task A_replica_that_cannot_be_reached_leaves_every_read_on_the_primary(string provider)
    {
        await using TestDatabase database = await TestDatabase.CreateAsync(provider);
        var settings = new Dictionary<string, string?>(Settings)
        {
            // Nothing listens on port 1: every connection is refused at once.
            ["Storage:PostgresReplica"] = "Host=127.0.0.1;Port=1;Username=postgres;Database=postgres;Timeout=2",
        };
        await using KorrinServerHandle server = await ServerFixture.StartServerAsync(database, settings);
        var api = new ApiClient(server.BaseAddress);
        Session player = await api.AnonymousAsync();
        (await api.SendScoreAsync(player, 77, 12)).Ok();
        Assert.Equal(77, (await FirstPageAsync(api, player, 12))["ranks"]![0]!["best_score"]!.GetValue<long>());
        Assert.Single((await api.PostAsync("/score/get/ranks/global", ("gameID", "12"))).Ok()["ranks"]!.AsArray());
        JsonObject ready = (await ApiClient.GetAsync(new Uri(server.BaseAddress, "readyz"))).Ok();
        Assert.Contains("unreachable", ready["replica"]!.GetValue<string>());
    }
}
