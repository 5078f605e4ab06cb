/*
 * Tests the account rate limit and the Facebook login over HTTP, repeated for each storage
 * provider. The fixtures extend ServerFixture by overriding Settings: one lowers the account
 * limit, the other points the server at a small web application on loopback that plays the
 * token-inspection endpoint. That fake has to be listening before the settings are read, because
 * its port is known only then. The test classes get a client from their fixture, post to the
 * routes and check the status codes.
 */
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Korrin.Server.Tests;

/// <summary>A server with tight account limits: four account calls per client address and hour.</summary>
public sealed class RateLimitedFixture : ServerFixture
{
    public override IDictionary<string, string?> Settings
    {
        get
        {
            IDictionary<string, string?> settings = base.Settings;
            settings["RateLimits:AccountPermits"] = "4";
            settings["RateLimits:AccountWindowSeconds"] = "3600";
            return settings;
        }
    }
}

/// <summary>A server whose Facebook login is checked against a fake token-inspection endpoint on loopback.</summary>
public sealed class GuardedServerFixture : ServerFixture
{
    public const string AppId = "4242";
    public const string ValidToken = "token-of-fb-77";
    public const string OtherAppToken = "token-of-another-app";

    private WebApplication? _fake;

    /// <summary>
    /// Holds a bare loopback address until InitializeAsync puts in the real one with its port.
    /// </summary>
    public Uri FakeAddress { get; private set; } = new("http://127.0.0.1/");

    public List<string> InspectedQueries { get; } = [];

    public override IDictionary<string, string?> Settings
    {
        // Computed at each read, so a read before InitializeAsync would still give the server the
        // address without the chosen port.
        get
        {
            IDictionary<string, string?> settings = base.Settings;
            settings["Facebook:AppId"] = AppId;
            settings["Facebook:AppSecret"] = "app-secret";
            settings["Facebook:DebugTokenUrl"] = new Uri(FakeAddress, "debug_token").ToString();
            return settings;
        }
    }

    public override async Task InitializeAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free one, so runs do not collide; the number can be read
        // from Urls only after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _fake = builder.Build();
        // Answers like the token-inspection endpoint: who the token belongs to and for which app.
        _fake.MapGet("/debug_token", (HttpRequest request) =>
        {
            // Requests may be handled in parallel, and List does not allow concurrent adds.
            lock (InspectedQueries)
            {
                InspectedQueries.Add(request.QueryString.Value ?? "");
            }
            string token = request.Query["input_token"].ToString();
            // The or belongs to the pattern, so this reads as: one of the two known tokens, and in
            // either case the access token 4242|app-secret. The other app's token is therefore
            // valid too and differs only in its app id, 999.
            bool valid = token is ValidToken or OtherAppToken && request.Query["access_token"] == AppId + "|app-secret";
            return Results.Json(new
            {
                data = new { app_id = token == OtherAppToken ? "999" : AppId, is_valid = valid, user_id = "fb-77" },
            });
        });
        await _fake.StartAsync();
        FakeAddress = new Uri(_fake.Urls.First() + "/");
    }

    public override async Task DisposeAsync()
    {
        // The server goes first, so the endpoint it calls is still there while it shuts down.
        await base.DisposeAsync();
        if (_fake is not null)
        {
            await _fake.DisposeAsync();
        }
    }
}

public sealed class RateLimitTests(RateLimitedFixture fixture) : IClassFixture<RateLimitedFixture>
{
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Account_creation_and_login_past_the_limit_answer_are_you_a_bot(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        var answers = new List<ApiAnswer>();
        // Creation and login take turns and draw on the same four permits: calls 0 to 3 are
        // answered normally, calls 4 and 5 are refused.
        for (int i = 0; i < 6; i++)
        {
            answers.Add(i % 2 == 0
                ? await api.PostAsync("/user/create/anonymous")
                : await api.PostAsync("/user/login", ("mail", "nobody@mail.example"), ("password", "whatever")));
        }
        // An anonymous creation succeeds, with no code, and a login with an unregistered mail
        // gives USER_NOT_FOUND; both mean that the request got past the limiter.
        Assert.Equal(4, answers.Count(a => a.Code is null or ERROR_STATUS.USER_NOT_FOUND));
        Assert.All(answers.Skip(4), a => a.Fails(ERROR_STATUS.ARE_YOU_A_BOT));
        // Routes outside the account policy are not limited.
        (await api.PostAsync("/public/remote-settings")).Ok();
    }

}

public sealed class FacebookLoginTests(GuardedServerFixture fixture) : IClassFixture<GuardedServerFixture>
{
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Facebook_login_trusts_only_a_token_the_inspection_endpoint_confirms(string provider)
    {
        // Three refusals follow, each failing one check: a token the endpoint calls invalid, a
        // valid token whose user is fb-77 and not the claimed fb-78, and a valid token issued for
        // app 999 instead of 4242.
        ApiClient api = await fixture.ClientAsync(provider);
        (await api.PostAsync("/user/login/facebook", ("facebook_id", "fb-77"), ("accessToken", "stolen-or-made-up")))
            .Fails(ERROR_STATUS.WRONG_TOKEN);
        (await api.PostAsync("/user/login/facebook", ("facebook_id", "fb-78"), ("accessToken", GuardedServerFixture.ValidToken)))
            .Fails(ERROR_STATUS.WRONG_TOKEN);
        (await api.PostAsync("/user/login/facebook", ("facebook_id", "fb-77"), ("accessToken", GuardedServerFixture.OtherAppToken)))
            .Fails(ERROR_STATUS.WRONG_TOKEN);
        JsonObject login = (await api.PostAsync("/user/login/facebook", ("facebook_id", "fb-77"),
            ("accessToken", GuardedServerFixture.ValidToken), ("firstname", "Face"), ("mail", "face@mail.example"))).Ok();
        // Also shows that the refused attempts above created no account for fb-77.
        Assert.True(login["new_user"]!.GetValue<bool>());
        JsonObject profile = (await api.PostAsync("/user/get/profile",
            new Session(login["id"]!.GetValue<string>(), login["token"]!.GetValue<string>()))).Ok()["profile"]!.AsObject();
        Assert.Equal("fb-77", profile["facebook_id"]!.GetValue<string>());
        // Proves that the server asked the endpoint about this token.
        Assert.Contains(fixture.InspectedQueries, q => q.Contains("input_token=" + GuardedServerFixture.ValidToken, StringComparison.Ordinal));
    }
}

public sealed class FacebookOffTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Without_a_facebook_app_the_route_answers_feature_unavailable(string provider)
    {
        // The plain fixture has no Facebook app. The second call below, without an access token,
        // still gets UNGIVEN_X, so missing parameters are reported ahead of the unavailable
        // feature.
        ApiClient api = await fixture.ClientAsync(provider);
        (await api.PostAsync("/user/login/facebook", ("facebook_id", "fb-1"), ("accessToken", "anything")))
            .Fails(ERROR_STATUS.FEATURE_UNAVAILABLE);
        (await api.PostAsync("/user/login/facebook", ("facebook_id", "fb-1"))).Fails(ERROR_STATUS.UNGIVEN_X);
    }
}
