using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Server.Replays;

namespace Korrin.Server.Tests;

/// <summary>A verifier for the server's own tests, which know no game: a record's bytes say what its replay gives.
/// "ok:SCORE:..." replays to SCORE; "bad:SCORE:..." does not give its claim; "wait=GATE:SCORE:..." replays to SCORE
/// once the test opens that gate, so a test sees the record while it waits.</summary>
public sealed class ClaimVerifier : IRunVerifier, IDisposable
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, ManualResetEventSlim> _gates = new();

    /// <summary>Lets the replays waiting at a gate end.</summary>
    public void Open(string gate) => Gate(gate).Set();

    private ManualResetEventSlim Gate(string name) => _gates.GetOrAdd(name, static _ => new ManualResetEventSlim(false));

    public RunVerdict Verify(ReadOnlySpan<byte> record)
    {
        string[] parts = Encoding.UTF8.GetString(record).Split(':');
        long score = long.Parse(parts[1], CultureInfo.InvariantCulture);
        bool waits = parts[0].StartsWith("wait=", StringComparison.Ordinal);
        if (waits && !Gate(parts[0]["wait=".Length..]).Wait(TimeSpan.FromSeconds(60)))
        {
            return new RunVerdict(false, null, score, "test", null, null, 1, false, "The gate never opened.");
        }
        bool ok = parts[0] == "ok" || waits;
        return new RunVerdict(ok, ok ? score : score - 1, score, "test", null, null, 1, false,
            ok ? null : "The replay gives another score.");
    }

    public void Dispose()
    {
        foreach (ManualResetEventSlim gate in _gates.Values)
        {
            gate.Set();
            gate.Dispose();
        }
    }
}

/// <summary>The app ranks replayed scores (verified by <see cref="ClaimVerifier"/>); a coin per ten points, at most 100 a day.</summary>
public sealed class ReplayCoinFixture : ServerFixture
{
    private readonly ClaimVerifier _verifier = new();

    public ClaimVerifier Claims => _verifier;

    public override IRunVerifier? Verifier => _verifier;

    public override IDictionary<string, string?> Settings
    {
        get
        {
            IDictionary<string, string?> settings = base.Settings;
            settings["Replays:Apps:carena:Required"] = "true";
            settings["Shop:PointsPerCoin"] = "10";
            settings["Shop:DailyCoinCap"] = "100";
            settings["Shop:StartingCoins"] = "500";
            return settings;
        }
    }

    public override async Task DisposeAsync()
    {
        foreach (string provider in new[] { Providers.Sqlite, Providers.Postgres })
        {
            _verifier.Open(provider);
        }
        await base.DisposeAsync();
        _verifier.Dispose();
    }
}

/// <summary>Where a sent record stands (<c>/score/record</c>): once verified, the coins its verdict gave and the balance;
/// nothing of coins while it waits or when it was refused.</summary>
public sealed class RecordCoinsTests(ReplayCoinFixture fixture) : IClassFixture<ReplayCoinFixture>
{
    internal static async Task<long> SendAsync(ApiClient api, Session user, string kind, long score, int game = -1)
    {
        string scoreText = score.ToString(CultureInfo.InvariantCulture);
        string stamp = ApiClient.NowMs.ToString(CultureInfo.InvariantCulture);
        string record = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{kind}:{scoreText}:{Guid.NewGuid():N}"));
        var fields = new List<(string, string)>
        {
            ("score", scoreText), ("timestamp", stamp), ("scoreKey", ApiClient.ScoreKey(scoreText, stamp)), ("record", record),
        };
        if (game >= 0)
        {
            fields.Add(("gameID", game.ToString(CultureInfo.InvariantCulture)));
        }
        JsonObject sent = (await api.PostAsync("/score/send", user, [.. fields])).Ok();
        // The send's answer has no coins: the run earns them with its verdict.
        Assert.False(sent.ContainsKey("coins_earned"), sent.ToJsonString());
        return sent["replay"]!["record_id"]!.GetValue<long>();
    }

    internal static Task<ApiAnswer> StatusAsync(ApiClient api, Session user, long id) =>
        api.PostAsync("/score/record", user, ("record_id", id.ToString(CultureInfo.InvariantCulture)));

    // Asks until the record has its verdict and a verified one its coins (the server's worker replays it meanwhile, and
    // writes the coins an instant after the verdict).
    internal static async Task<JsonObject> VerdictAsync(ApiClient api, Session user, long id)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            JsonObject data = (await StatusAsync(api, user, id)).Ok();
            string status = data["status"]!.GetValue<string>();
            bool waits = status is "queued" or "claimed" || (status == "verified" && !data.ContainsKey("coins_earned"));
            if (!waits || clock.Elapsed.TotalSeconds > 30)
            {
                return data;
            }
            await Task.Delay(20);
        }
    }

    private static async Task<long> BalanceAsync(ApiClient api, Session user) =>
        (await api.PostAsync("/user/get/profile", user)).Ok()["profile"]!["coins"]!.GetValue<long>();

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_verified_record_tells_the_coins_its_verdict_gave_up_to_the_day_s_cap(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        // Each record waits for the one before, so the day's cap is used up in this order.
        var expected = new (long Score, long Earned, long Balance)[] { (257, 25, 525), (1000, 75, 600), (500, 0, 600) };
        foreach ((long score, long earned, long balance) in expected)
        {
            long id = await SendAsync(api, user, "ok", score);
            JsonObject data = await VerdictAsync(api, user, id);
            Assert.Equal("verified", data["status"]!.GetValue<string>());
            Assert.Equal((earned, balance), (data["coins_earned"]!.GetValue<long>(), data["coins"]!.GetValue<long>()));
            Assert.Equal(balance, await BalanceAsync(api, user));
            // Asked again, the record tells the same: its coins were given once.
            JsonObject again = (await StatusAsync(api, user, id)).Ok();
            Assert.Equal(data.ToJsonString(), again.ToJsonString());
        }
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_waiting_or_refused_record_tells_no_coins_and_another_account_s_is_not_found(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        long refused = await SendAsync(api, user, "bad", 400);
        JsonObject data = await VerdictAsync(api, user, refused);
        Assert.Equal("refused", data["status"]!.GetValue<string>());
        Assert.Equal(399, data["replayed_score"]!.GetValue<long>());
        Assert.False(data.ContainsKey("coins_earned") || data.ContainsKey("coins"), data.ToJsonString());
        Assert.Equal(500, await BalanceAsync(api, user));

        long waiting = await SendAsync(api, user, "wait=" + provider, 300);
        data = (await StatusAsync(api, user, waiting)).Ok();
        Assert.Contains(data["status"]!.GetValue<string>(), new[] { "queued", "claimed" });
        Assert.Equal(["record_id", "status", "score"], data.Select(p => p.Key).ToArray());
        (await StatusAsync(api, await api.AnonymousAsync(), waiting)).Fails(ERROR_STATUS.X_NOT_FOUND);

        fixture.Claims.Open(provider);
        data = await VerdictAsync(api, user, waiting);
        Assert.Equal("verified", data["status"]!.GetValue<string>());
        Assert.Equal((30L, 530L), (data["coins_earned"]!.GetValue<long>(), data["coins"]!.GetValue<long>()));
    }
}
