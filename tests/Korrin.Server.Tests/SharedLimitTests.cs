/*
 * Tests the limit on creating anonymous accounts: which address a call is counted under, whether
 * servers on one database share the count, and how the window moves with time. The tests start
 * their own servers instead of sharing a class fixture, because each needs its own settings and a
 * count that begins at zero. SharedLimitTests sends calls with a chosen X-Forwarded-For header and
 * a window too long to run out. SlidingLimitTests hands the server a ManualClock and steps it
 * around the end of the window.
 */
using Korrin.API.NET;

namespace Korrin.Server.Tests;

/// <summary>Account limits behind a proxy and across server processes.</summary>
public sealed class SharedLimitTests
{
    /// <summary>
    /// Three permits are few enough to use up quickly, and a window of 86400 seconds, a whole day,
    /// keeps them from coming back during a test. Null leaves the proxy setting out altogether.
    /// </summary>
    private static IDictionary<string, string?> Limited(string? knownProxies)
    {
        // The fixture is used only for its settings and starts no server, so it needs no disposal.
        // Settings builds a new dictionary on each read, so the changes below stay with this
        // caller.
        IDictionary<string, string?> settings = new ServerFixture().Settings;
        settings["RateLimits:AccountPermits"] = "3";
        settings["RateLimits:AccountWindowSeconds"] = "86400";
        if (knownProxies is not null)
        {
            settings["Server:KnownProxies"] = knownProxies;
        }
        return settings;
    }

    /// <summary>An account call as a proxy would pass it on, naming the client in X-Forwarded-For.</summary>
    private static async Task<ApiAnswer> ForwardedAsync(KorrinServerHandle server, string client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, "carena/user/create/anonymous"))
        {
            Content = new FormUrlEncodedContent([]),
        };
        request.Headers.Add("X-Forwarded-For", client);
        using var http = new HttpClient();
        using HttpResponseMessage response = await http.SendAsync(request);
        // SendAsync doesn't throw on an error status, so a refused call comes back as an ordinary
        // answer for the caller to check.
        return ApiAnswer.Parse(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_client_address_comes_from_forwarded_headers_only_from_a_known_proxy(string provider)
    {
        await using (TestDatabase database = await TestDatabase.CreateAsync(provider))
        await using (KorrinServerHandle behindProxy = await ServerFixture.StartServerAsync(database, Limited("10.9.9.9, 127.0.0.0/8")))
        {
            for (int i = 0; i < 3; i++)
            {
                (await ForwardedAsync(behindProxy, "203.0.113.5")).Ok();
            }
            (await ForwardedAsync(behindProxy, "203.0.113.5")).Fails(ERROR_STATUS.ARE_YOU_A_BOT);
            // Another client behind the same proxy has its own permits.
            (await ForwardedAsync(behindProxy, "203.0.113.6")).Ok();
        }
        await using (TestDatabase database = await TestDatabase.CreateAsync(provider))
        await using (KorrinServerHandle direct = await ServerFixture.StartServerAsync(database, Limited(knownProxies: null)))
        {
            // Without known proxies the header is the client's own word: ignored, the connection's address counts.
            for (int i = 0; i < 3; i++)
            {
                (await ForwardedAsync(direct, "198.51.100." + i)).Ok();
            }
            (await ForwardedAsync(direct, "198.51.100.200")).Fails(ERROR_STATUS.ARE_YOU_A_BOT);
        }
    }

    [Fact]
    public void A_known_proxy_that_is_not_an_address_stops_the_start()
    {
        // A host name is neither an address nor a range. Build itself must throw, and the message
        // must name the setting so that an operator can find it.
        var error = Assert.ThrowsAny<InvalidOperationException>(() => KorrinServerHost.Build([], Limited("proxy.example"), "Testing", false));
        Assert.Contains("Server:KnownProxies", error.Message);
    }

    [PostgresTheory]
    [MemberData(nameof(Providers.PostgresOnly), MemberType = typeof(Providers))]
    public async Task Two_servers_on_one_database_share_the_permits_of_an_address(string provider)
    {
        await using TestDatabase database = await TestDatabase.CreateAsync(provider);
        await using KorrinServerHandle a = await ServerFixture.StartServerAsync(database, Limited("127.0.0.1"));
        await using KorrinServerHandle b = await ServerFixture.StartServerAsync(database, Limited("127.0.0.1"));
        // Different addresses show that two servers are really listening; otherwise the shared
        // count would prove nothing.
        Assert.NotEqual(a.BaseAddress, b.BaseAddress);
        (await ForwardedAsync(a, "203.0.113.7")).Ok();
        (await ForwardedAsync(b, "203.0.113.7")).Ok();
        (await ForwardedAsync(a, "203.0.113.7")).Ok();
        // Three permits in all, not three per process.
        (await ForwardedAsync(b, "203.0.113.7")).Fails(ERROR_STATUS.ARE_YOU_A_BOT);
        (await ForwardedAsync(a, "203.0.113.7")).Fails(ERROR_STATUS.ARE_YOU_A_BOT);
        (await ForwardedAsync(b, "203.0.113.8")).Ok();
        // Many at once from both processes: still exactly the permits of one address.
        ApiAnswer[] burst = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => ForwardedAsync(i % 2 == 0 ? a : b, "203.0.113.9")));
        // Ten calls go to each server, and 3 of the 20 may pass. A count that is read and then
        // written back in separate, unguarded steps could let more through. The address is new to
        // this test, so its permits are all unused.
        Assert.Equal(3, burst.Count(answer => answer.Status == 1));
        Assert.All(burst.Where(answer => answer.Status == 0), answer => answer.Fails(ERROR_STATUS.ARE_YOU_A_BOT));
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Stands still until a test sets it, so the real time a test takes doesn't count towards the
    /// window.
    /// </summary>
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>
    /// Only the time of day is replaced. Timers and timestamps taken from this provider still
    /// follow the real clock.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The account limit's window slides with the clock, on both stores: no span of it admits more than the permits.</summary>
public sealed class SlidingLimitTests
{
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task No_sixty_seconds_admit_more_than_the_permits_across_a_minute_edge(string provider)
    {
        // Second 32 of a minute, as the clock-aligned windows of before would count it.
        DateTimeOffset minute = DateTimeOffset.UtcNow;
        // Cut to the whole minute, so that the offsets below are seconds counted from a minute
        // edge.
        minute = new DateTimeOffset(minute.Year, minute.Month, minute.Day, minute.Hour, minute.Minute, 0, TimeSpan.Zero);
        var clock = new ManualClock(minute.AddSeconds(32));
        IDictionary<string, string?> settings = new ServerFixture().Settings;
        settings["RateLimits:AccountPermits"] = "30";
        settings["RateLimits:AccountWindowSeconds"] = "60";
        await using TestDatabase database = await TestDatabase.CreateAsync(provider);
        var all = new Dictionary<string, string?>(settings);
        foreach (KeyValuePair<string, string?> pair in database.Settings)
        {
            all[pair.Key] = pair.Value;
        }
        // The options are built here because StartServerAsync has no parameter for a clock. As
        // there, the database's settings are laid over the test's own.
        await using KorrinServerHandle server = await KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = database.Settings.TryGetValue("Storage:Sqlite", out string? path) && path is not null ? path : "unused.db",
            EnvironmentName = "Testing",
            Settings = all,
            Time = clock,
        });
        var api = new ApiClient(server.BaseAddress);
        // Calls run one after another and the admitted ones are counted. Every other answer must
        // be the limit's refusal, so an unrelated error can't pass for a full window.
        async Task<int> AdmittedAsync(int tries)
        {
            int admitted = 0;
            for (int i = 0; i < tries; i++)
            {
                ApiAnswer answer = await api.PostAsync("/user/create/anonymous");
                if (answer.Status == 1)
                {
                    admitted++;
                }
                else
                {
                    answer.Fails(ERROR_STATUS.ARE_YOU_A_BOT);
                }
            }
            return admitted;
        }

        Assert.Equal(30, await AdmittedAsync(31));
        clock.Now = minute.AddSeconds(60);      // 28 s on, in the next minute
        // A counter that restarts with each clock minute would admit these five, making 35 within
        // 28 seconds.
        Assert.Equal(0, await AdmittedAsync(5));
        clock.Now = minute.AddSeconds(91.999);  // still within 60 s of the first thirty
        // 91.999 - 32 = 59.999 seconds after the first thirty, so they all still count.
        Assert.Equal(0, await AdmittedAsync(1));
        clock.Now = minute.AddSeconds(92.001);  // the first thirty are past the window
        // 92.001 - 32 = 60.001 seconds, so all thirty permits are back. This also shows that
        // refused calls take no permit: six were refused within the last 60 seconds, and had they
        // counted, only 24 would be admitted here.
        Assert.Equal(30, await AdmittedAsync(31));
    }
}
