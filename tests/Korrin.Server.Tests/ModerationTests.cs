/*
 * Exercises moderation on a live server, once per storage provider. Each test starts its own
 * database and server, takes a store or PlayerBars straight from the server's services, and acts
 * through it without HTTP. The effect is then read from the value returned or from the API's
 * answers, so the tests also show that a change made inside the running server reaches its next
 * answers.
 */
using System.Globalization;
using Korrin.API.NET;
using Korrin.Server.Scores;
using Korrin.Server.Shop;
using Korrin.Server.Studio;
using Microsoft.Extensions.DependencyInjection;

namespace Korrin.Server.Tests;

/// <summary>What the console's moderation does to the API: a removed entry leaves the ranks and their positions, bars refuse calls, coins move.</summary>
public sealed class ModerationTests
{
    /// <summary>
    /// Ownership of the database and the server passes to the caller, which must dispose both.
    /// </summary>
    private static async Task<(TestDatabase, KorrinServerHandle, ApiClient)> StartAsync(string provider)
    {
        TestDatabase database = await TestDatabase.CreateAsync(provider);
        KorrinServerHandle server = await ServerFixture.StartServerAsync(database, new ServerFixture().Settings);
        return (database, server, new ApiClient(server.BaseAddress));
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_removed_entry_leaves_the_board_and_the_positions_close_up(string provider)
    {
        (TestDatabase database, KorrinServerHandle server, ApiClient api) = await StartAsync(provider);
        // Declared before the server's variable and so disposed after it: the server stops while
        // its database still exists.
        await using var _ = database;
        await using var __ = server;
        Session top = await api.AnonymousAsync();
        Session middle = await api.AnonymousAsync();
        Session low = await api.AnonymousAsync();
        await api.SendScoreAsync(top, 900, 7);
        await api.SendScoreAsync(middle, 500, 7);
        await api.SendScoreAsync(low, 100, 7);
        // The low player's first page loads the board's positions before the removal.
        Assert.Equal(3, MyRank(await api.PostAsync("/score/get/ranks", low, ("gameID", "7"))));

        IBoardStore boards = server.Services.GetRequiredService<IBoardStore>();
        // The first removal returns the score it took away, 900; the second finds no entry and
        // returns null. Session ids are text while the store takes a long, hence the parse.
        Assert.Equal(900, await boards.RemoveEntryAsync("carena", 7, long.Parse(top.Id, CultureInfo.InvariantCulture)));
        Assert.Null(await boards.RemoveEntryAsync("carena", 7, long.Parse(top.Id, CultureInfo.InvariantCulture)));

        var page = (await api.PostAsync("/score/get/ranks", low, ("gameID", "7"))).Ok();
        Assert.Equal([middle.Id, low.Id], page["ranks"]!.AsArray().Select(r => r!["user_id"]!.GetValue<string>()));
        // Low stood third behind 900 and 500; with the 900 gone only the 500 is ahead, so the rank
        // is 2.
        Assert.Equal(2, MyRank(await api.PostAsync("/score/get/ranks", low, ("gameID", "7"))));
        // A later send starts the entry afresh, below the others.
        await api.SendScoreAsync(top, 50, 7);
        // Behind 500 and 100, a score of 50 ranks third. Had the removed 900 survived as the
        // player's best, the rank would be 1.
        Assert.Equal(3, MyRank(await api.PostAsync("/score/get/ranks", top, ("gameID", "7"))));
    }

    private static int MyRank(ApiAnswer answer) => answer.Ok()["my_rank"]!["rank"]!.GetValue<int>();

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Barred_players_are_refused_and_restored_ones_are_not(string provider)
    {
        (TestDatabase database, KorrinServerHandle server, ApiClient api) = await StartAsync(provider);
        await using var _ = database;
        await using var __ = server;
        PlayerBars bars = server.Services.GetRequiredService<PlayerBars>();
        Session player = await api.AnonymousAsync();
        long id = long.Parse(player.Id, CultureInfo.InvariantCulture);

        // A bar on boards refuses the score but leaves the rest of the account usable, which the
        // profile call shows.
        await bars.BarAsync(id, PlayerBars.Boards, "cheating", "ada");
        (await api.SendScoreAsync(player, 10, 3)).Fails(ERROR_STATUS.YOU_ARE_BANNED);
        (await api.PostAsync("/user/get/profile", player)).Ok();
        // Nobody else played game 3 in this test's database, so an empty list proves that the
        // refused score did not reach the board.
        Assert.Empty((await api.PostAsync("/score/get/ranks/global", ("gameID", "3"))).Ok()["ranks"]!.AsArray());

        // The account bar is added to the boards bar, and now even the profile is refused.
        await bars.BarAsync(id, PlayerBars.Account, "abuse", "ada");
        (await api.PostAsync("/user/get/profile", player)).Fails(ERROR_STATUS.YOU_ARE_BANNED);

        // Bars are lifted one kind at a time, so both calls are needed before the profile and the
        // score are accepted again.
        await bars.LiftAsync(id, PlayerBars.Account);
        await bars.LiftAsync(id, PlayerBars.Boards);
        (await api.PostAsync("/user/get/profile", player)).Ok();
        (await api.SendScoreAsync(player, 10, 3)).Ok();
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Coins_are_adjusted_but_never_below_zero(string provider)
    {
        (TestDatabase database, KorrinServerHandle server, ApiClient api) = await StartAsync(provider);
        await using var _ = database;
        await using var __ = server;
        IShopStore shop = server.Services.GetRequiredService<IShopStore>();
        Session player = await api.AnonymousAsync();
        long id = long.Parse(player.Id, CultureInfo.InvariantCulture);
        // A new player's balance counts from the 500 passed last: 500 + 20 = 520. Taking 521 would
        // give -1, so that call returns null and changes nothing, which the next call proves by
        // taking exactly 520 and reaching 0. The 500 is not granted again at zero.
        Assert.Equal(520, await shop.AdjustCoinsAsync(id, "carena", 20, 500));
        Assert.Null(await shop.AdjustCoinsAsync(id, "carena", -521, 500));
        Assert.Equal(0, await shop.AdjustCoinsAsync(id, "carena", -520, 500));
        Assert.Equal(0, await shop.CoinsAsync(id, "carena", 500));
    }
}
