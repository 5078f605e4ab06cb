using System.Globalization;
using System.Text.Json.Nodes;
using Korrin.API.NET;

namespace Korrin.Server.Tests;

/// <summary>A server whose earning rule the tests set: a coin per ten points, at most 100 coins a day.</summary>
public sealed class CoinFixture : ServerFixture
{
    public override IDictionary<string, string?> Settings
    {
        get
        {
            IDictionary<string, string?> settings = base.Settings;
            settings["Shop:PointsPerCoin"] = "10";
            settings["Shop:DailyCoinCap"] = "100";
            settings["Shop:StartingCoins"] = "500";
            return settings;
        }
    }
}

/// <summary>Coins earned by accepted scores: the rule, the cap, once per run, nothing for a refused send.</summary>
public sealed class CoinEarningTests(CoinFixture fixture) : IClassFixture<CoinFixture>
{
    private static async Task<long> BalanceAsync(ApiClient api, Session user) =>
        (await api.PostAsync("/user/get/profile", user)).Ok()["profile"]!["coins"]!.GetValue<long>();

    private static (long Earned, long Balance) Coins(JsonObject data) =>
        (data["coins_earned"]!.GetValue<long>(), data["coins"]!.GetValue<long>());

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task An_accepted_score_earns_a_coin_per_ten_points_and_the_answer_carries_the_balance(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        JsonObject sent = (await api.SendScoreAsync(user, 257, runKey: "run-aaaaaaaa")).Ok();
        Assert.Equal((25L, 525L), Coins(sent));
        Assert.Equal(525, await BalanceAsync(api, user));
        // A score below ten points earns nothing, and says so.
        Assert.Equal((0L, 525L), Coins((await api.SendScoreAsync(user, 9, runKey: "run-bbbbbbbb")).Ok()));
        // The board's other members are as before.
        Assert.True(sent["new_best"]!.GetValue<bool>());
        Assert.NotNull(sent["my_rank"]);
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Two_sends_of_one_run_earn_once(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        long now = ApiClient.NowMs;
        // The same send twice (an answer lost on the way), without a run key: its signed key names the run.
        Assert.Equal(30, Coins((await api.SendScoreAsync(user, 300, timestamp: now)).Ok()).Earned);
        Assert.Equal((0L, 530L), Coins((await api.SendScoreAsync(user, 300, timestamp: now)).Ok()));
        // One run sent again later under its run key, with a new time stamp.
        Assert.Equal(20, Coins((await api.SendScoreAsync(user, 200, timestamp: now + 1, runKey: "run-cccccccc")).Ok()).Earned);
        Assert.Equal(0, Coins((await api.SendScoreAsync(user, 200, timestamp: now + 2, runKey: "run-cccccccc")).Ok()).Earned);
        // A captured send replayed under a made-up run key.
        Assert.Equal(0, Coins((await api.SendScoreAsync(user, 200, timestamp: now + 1, runKey: "run-dddddddd")).Ok()).Earned);
        Assert.Equal(550, await BalanceAsync(api, user));
        // Another player's run of the same key is another run.
        Session other = await api.AnonymousAsync();
        Assert.Equal(20, Coins((await api.SendScoreAsync(other, 200, timestamp: now + 1, runKey: "run-cccccccc")).Ok()).Earned);
    }

    public static TheoryData<string, string> Refused()
    {
        var data = new TheoryData<string, string>();
        foreach (string provider in Providers.All)
        {
            foreach (string kind in new[] { "forged", "stale", "bad-run-key" })
            {
                data.Add(provider, kind);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_forged_or_refused_send_earns_nothing(string provider, string kind)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        long now = ApiClient.NowMs;
        ApiAnswer answer = kind switch
        {
            "forged" => await api.SendScoreAsync(user, 900, timestamp: now, scoreKey: ApiClient.ScoreKey("90",
                now.ToString(CultureInfo.InvariantCulture))),
            "stale" => await api.SendScoreAsync(user, 900, timestamp: now - (long)TimeSpan.FromHours(1).TotalMilliseconds),
            _ => await api.SendScoreAsync(user, 900, runKey: "no spaces; please"),
        };
        answer.Fails(kind == "bad-run-key" ? ERROR_STATUS.FORM_ERROR : ERROR_STATUS.CRYPTO_FAILED);
        Assert.Equal(500, await BalanceAsync(api, user));
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_day_earns_at_most_the_cap_and_the_shop_spends_what_was_earned(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        Assert.Equal(60, Coins((await api.SendScoreAsync(user, 600, runKey: "run-eeeeeeee")).Ok()).Earned);
        Assert.Equal((40L, 600L), Coins((await api.SendScoreAsync(user, 700, runKey: "run-ffffffff")).Ok()));
        Assert.Equal((0L, 600L), Coins((await api.SendScoreAsync(user, 800, runKey: "run-gggggggg")).Ok()));
        // Earned coins are the shop's coins: 600 buys what 500 could not.
        JsonObject bought = (await api.PostAsync("/shop/product/buy", user,
            ("category_id", "cars"), ("product_id", "car_red"))).Ok();
        Assert.Equal(500, bought["coins"]!.GetValue<long>());
    }
}
