using System.Net;
using System.Text;
using Korrin.API.NET;

namespace Korrin.Server.Tests;

/// <summary>The answer format, app selection, field errors, identity checks and transport faults.</summary>
public sealed class ProtocolTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>Every route that acts for a user, with the other fields it needs to get as far as the check.</summary>
    private static readonly (string Route, (string, string)[] Fields)[] ActingRoutes =
    [
        ("/user/get/profile", []),
        ("/user/update", [("firstname", "x")]),
        ("/user/update/username", [("username", "abcdef")]),
        ("/stats/resume", []),
        ("/score/send", [("score", "1"), ("timestamp", "1766000000000"), ("scoreKey", "x")]),
        ("/user/data/pull", []),
        ("/user/data/push", [("user_data", "{\"a\":1}")]),
        ("/shop/product/get/mine", []),
        ("/shop/product/get/mine/category", [("category_id", "cars")]),
        ("/shop/product/get/mine/category/activated", [("category_id", "cars")]),
        ("/shop/product/buy", [("category_id", "cars"), ("product_id", "car_red")]),
        ("/shop/product/activate", [("category_id", "cars"), ("product_id", "car_red")]),
        ("/shop/product/use", [("category_id", "cars"), ("product_id", "car_red")]),
    ];

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_root_answers_a_ping_and_unknown_apps_and_paths_answer_in_format(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        ApiAnswer ping = await ApiClient.SendAsync(api.BaseAddress, new FormUrlEncodedContent([]));
        Assert.Equal("Korrin API server", ping.Ok()["name"]!.GetValue<string>());

        (await api.PostAsync("/user/create/anonymous", [], app: "no-such-app")).Fails(ERROR_STATUS.X_NOT_FOUND);
        (await api.PostAsync("/no/such/route")).Fails(ERROR_STATUS.PAGE_NOT_FOUND, HttpStatusCode.NotFound);
        (await api.PostAsync("/user/login", [], app: "api/extra/segments.json"))
            .Fails(ERROR_STATUS.PAGE_NOT_FOUND, HttpStatusCode.NotFound);
        // "api" is the default app: it is seeded and answers.
        (await api.PostAsync("/user/create/anonymous", [], app: "api")).Ok();
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Missing_and_malformed_fields_are_named(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        string missing = (await api.PostAsync("/user/login", ("password", "whatever"))).Fails(ERROR_STATUS.UNGIVEN_X);
        Assert.Contains("'mail'", missing);
        string malformed = (await api.PostAsync("/user/login", ("mail", "not-a-mail"), ("password", "x")))
            .Fails(ERROR_STATUS.FORM_ERROR);
        Assert.Contains("'mail'", malformed);
        Session user = await api.AnonymousAsync();
        string notNumber = (await api.PostAsync("/score/get/ranks/global", user, ("gameID", "three")))
            .Fails(ERROR_STATUS.FORM_ERROR);
        Assert.Contains("'gameID'", notNumber);
        string json = (await ApiClient.SendAsync(new Uri(api.BaseAddress, "carena/user/login"),
            new StringContent("{\"mail\":\"a@b.c\"}", Encoding.UTF8, "application/json"))).Fails(ERROR_STATUS.FORM_ERROR);
        Assert.Contains("form", json);
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Every_acting_route_needs_a_matching_id_and_token(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session alice = await api.AnonymousAsync();
        Session bob = await api.AnonymousAsync();
        foreach ((string route, (string, string)[] fields) in ActingRoutes)
        {
            (await api.PostAsync(route, fields)).Fails(ERROR_STATUS.LOGGING_NEEDS);
            (await api.PostAsync(route, [.. fields, ("id", alice.Id)])).Fails(ERROR_STATUS.LOGGING_NEEDS);
            // Bob's token with Alice's id, a made-up token, and an id that is not a number.
            (await api.PostAsync(route, [.. fields, ("id", alice.Id), ("token", bob.Token)])).Fails(ERROR_STATUS.WRONG_TOKEN);
            (await api.PostAsync(route, [.. fields, ("id", alice.Id), ("token", alice.Token + "x")]))
                .Fails(ERROR_STATUS.WRONG_TOKEN);
            (await api.PostAsync(route, [.. fields, ("id", "1 OR 1=1"), ("token", alice.Token)]))
                .Fails(ERROR_STATUS.WRONG_TOKEN);
        }
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_body_over_the_limit_and_an_overlong_user_name_are_refused(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        var huge = new FormUrlEncodedContent([KeyValuePair.Create("user_data", "{\"a\":" + new string('x', 10 * 1024 * 1024) + "}"),
            KeyValuePair.Create("id", user.Id), KeyValuePair.Create("token", user.Token)]);
        ApiAnswer tooBig = await ApiClient.SendAsync(new Uri(api.BaseAddress, "carena/user/data/push"), huge,
            expectContinue: true);
        tooBig.Fails(ERROR_STATUS.FORM_ERROR, HttpStatusCode.RequestEntityTooLarge);

        string name = (await api.PostAsync("/user/update/username", user, ("username", new string('n', 100 * 1024))))
            .Fails(ERROR_STATUS.FORM_ERROR);
        Assert.Contains("'username'", name);
        (await api.PostAsync("/user/update/username", user, ("username", "ab"))).Fails(ERROR_STATUS.PREFIX_TOO_SHORT);
        // Nothing was stored by the refusals.
        Assert.Empty((await api.PostAsync("/user/data/pull", user)).Ok());
        Assert.StartsWith("Player ", (await api.PostAsync("/user/get/profile", user)).Ok()["profile"]!["name"]!.GetValue<string>());
    }
}
