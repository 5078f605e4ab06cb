using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Server.Saves;

namespace Korrin.Server.Tests;

/// <summary>Player saves: the kit's stringified document in, proper JSON modules out, per user and app.</summary>
public sealed class SavesTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    // The kit's own modules.
    [InlineData("{\"score\":{\"score\":12,\"bestScore\":40}}", "{\"score\":{\"score\":12,\"bestScore\":40}}")]
    [InlineData("{\"shop_module\":{\"active_element\":car_1,\"unlocked_elements\":[car_1,car_2]},\"iap\":{\"noads\":True}}",
        "{\"shop_module\":{\"active_element\":\"car_1\",\"unlocked_elements\":[\"car_1\",\"car_2\"]},\"iap\":{\"noads\":true}}")]
    [InlineData("{\"a\":{},\"b\":[],\"c\":null,\"d\":-1.5,\"e\":1e3,\"f\":False}",
        "{\"a\":{},\"b\":[],\"c\":null,\"d\":-1.5,\"e\":1000,\"f\":false}")]
    // Numbers that are not JSON numbers stay text; a comma inside a string is kept when what follows is no key.
    [InlineData("{\"v\":007,\"w\":1.2.3,\"name\":Smith, John,\"n\":1}",
        "{\"v\":\"007\",\"w\":\"1.2.3\",\"name\":\"Smith, John\",\"n\":1}")]
    // Quotes, semicolons, percent signs, emoji and SQL in a bare string.
    [InlineData("{\"t\":O'Brien said \"hi\"; 100% 🚗 DROP TABLE saves;--}",
        "{\"t\":\"O'Brien said \\\"hi\\\"; 100% 🚗 DROP TABLE saves;--\"}")]
    // Strict JSON is read as JSON.
    [InlineData("{\"s\":\"quoted\",\"n\":[1,{\"x\":true}]}", "{\"s\":\"quoted\",\"n\":[1,{\"x\":true}]}")]
    public void The_kits_stringified_form_is_read_back_faithfully(string sent, string expected)
    {
        JsonObject? parsed = KitTextParser.ParseObject(sent);
        Assert.NotNull(parsed);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), parsed), parsed!.ToJsonString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("plain text")]
    [InlineData("{\"a\":1")]
    [InlineData("{a:1}")]
    public void Text_that_is_not_an_object_is_refused(string sent) => Assert.Null(KitTextParser.ParseObject(sent));

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Push_then_pull_gives_json_modules_and_users_and_apps_stay_apart(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session alice = await api.AnonymousAsync();
        Session bob = await api.AnonymousAsync();
        Assert.Empty((await api.PostAsync("/user/data/pull", alice)).Ok());
        (await api.PostAsync("/user/data/push", alice,
            ("user_data", "{\"score\":{\"score\":12,\"bestScore\":40},\"iap\":{\"noads\":True},\"shop_module\":{}}"))).Ok();
        (await api.PostAsync("/user/data/push", bob, ("user_data", "{\"score\":{\"score\":1,\"bestScore\":2}}"))).Ok();

        JsonObject pulled = (await api.PostAsync("/user/data/pull", alice)).Ok();
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(
            "{\"score\":{\"score\":12,\"bestScore\":40},\"iap\":{\"noads\":true},\"shop_module\":{}}"), pulled));
        Assert.Equal(2, (await api.PostAsync("/user/data/pull", bob)).Ok()["score"]!["bestScore"]!.GetValue<long>());
        // Another app's saves are another document.
        Assert.Empty((await api.PostAsync("/user/data/pull", alice.Fields().Select(f => KeyValuePair.Create(f.Name, f.Value)),
            app: "orbit-hop")).Ok());
        // Bob's token cannot write Alice's saves.
        (await api.PostAsync("/user/data/push", new Session(alice.Id, bob.Token), ("user_data", "{\"x\":1}")))
            .Fails(ERROR_STATUS.WRONG_TOKEN);
        (await api.PostAsync("/user/data/push", alice, ("user_data", "not an object"))).Fails(ERROR_STATUS.FORM_ERROR);
        Assert.Equal(40, (await api.PostAsync("/user/data/pull", alice)).Ok()["score"]!["bestScore"]!.GetValue<long>());
    }

    /// <summary>A save as the game writes it: its progress module (bests and totals) and its score module.</summary>
    private static string GameSave(int bestScore, int bestKills, int kills, int food, int totalScore) =>
        $"{{\"score\":{{\"score\":{bestScore},\"bestScore\":{bestScore}}},\"progress\":{{" +
        $"\"best\":{{\"score\":{bestScore},\"killed\":{bestKills},\"timePlayed\":1.5}}," +
        $"\"total\":{{\"killed\":{kills},\"foodEaten\":{food},\"totalScore\":{totalScore},\"timePlayed\":1.5}}}}," +
        "\"shop_module\":{}}";

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Two_installations_of_one_account_pushing_at_once_both_keep_their_runs(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        string mail = "two-installs-" + Guid.NewGuid().ToString("N")[..8] + "@mail.example";
        Session first = await api.RegisterAsync(mail);
        JsonObject login = (await api.PostAsync("/user/login", ("mail", mail), ("password", "secret-pass"))).Ok();
        var second = new Session(login["id"]!.GetValue<string>(), login["token"]!.GetValue<string>());
        Task<ApiAnswer> Pull(Session s, string device) => api.PostAsync("/user/data/pull", s, ("deviceId", device));
        Task<ApiAnswer> Push(Session s, string device, string save) =>
            api.PostAsync("/user/data/push", s, ("deviceId", device), ("user_data", save));

        // Both start (each pulls the empty account), each plays one run, and both push in the same moment.
        Assert.Empty((await Pull(first, "install-a")).Ok());
        Assert.Empty((await Pull(second, "install-b")).Ok());
        ApiAnswer[] pushed = await Task.WhenAll(
            Push(first, "install-a", GameSave(238, 1, 1, 85, 238)),
            Push(second, "install-b", GameSave(120, 3, 3, 40, 120)));
        Assert.All(pushed, p => p.Ok());
        JsonObject account = (await Pull(first, "install-a")).Ok();
        Assert.Equal(4, account["progress"]!["total"]!["killed"]!.GetValue<long>());
        Assert.Equal(125, account["progress"]!["total"]!["foodEaten"]!.GetValue<long>());
        Assert.Equal(358, account["progress"]!["total"]!["totalScore"]!.GetValue<long>());
        Assert.Equal(3.0, account["progress"]!["total"]!["timePlayed"]!.GetValue<double>());
        Assert.Equal(238, account["progress"]!["best"]!["score"]!.GetValue<long>());
        Assert.Equal(3, account["progress"]!["best"]!["killed"]!.GetValue<long>());
        Assert.Equal(238, account["score"]!["bestScore"]!.GetValue<long>());

        // The first took the account's totals with its pull and adds a run; the second, still on its own totals
        // (a stale push), adds one too: both runs count, and nothing already counted counts twice.
        (await Push(first, "install-a", GameSave(238, 3, 4 + 2, 125 + 10, 358 + 50))).Ok();
        (await Push(second, "install-b", GameSave(120, 3, 3 + 1, 40 + 5, 120 + 30))).Ok();
        account = (await Pull(second, "install-b")).Ok();
        Assert.Equal(7, account["progress"]!["total"]!["killed"]!.GetValue<long>());
        Assert.Equal(140, account["progress"]!["total"]!["foodEaten"]!.GetValue<long>());
        Assert.Equal(438, account["progress"]!["total"]!["totalScore"]!.GetValue<long>());
        Assert.Equal(238, account["score"]!["bestScore"]!.GetValue<long>());
    }

    /// <summary>A document nesting <paramref name="levels"/> containers: the root object, then arrays.</summary>
    private static string Nested(int levels, string inner = "") =>
        "{\"a\":" + new string('[', levels - 1) + inner + new string(']', levels - 1) + "}";

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task What_push_accepts_pull_gives_back_and_deeper_or_broken_text_is_refused_at_push(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        // The deepest document accepted comes back whole, in strict JSON and in the kit's form.
        foreach (string deepest in new[] { Nested(SaveService.MaxDepth), Nested(SaveService.MaxDepth, "True,bare text") })
        {
            (await api.PostAsync("/user/data/push", user, ("user_data", deepest))).Ok();
            JsonObject pulled = (await api.PostAsync("/user/data/pull", user)).Ok();
            Assert.Equal(SaveService.MaxDepth, KitTextParser.DepthOf(pulled));
            Assert.True(JsonNode.DeepEquals(KitTextParser.ParseObject(deepest), pulled), pulled.ToJsonString());
        }
        (await api.PostAsync("/user/data/push", user, ("user_data", "{\"kept\":1}"))).Ok();
        JsonObject good = (await api.PostAsync("/user/data/pull", user)).Ok();
        Assert.Equal(1, good["kept"]!.GetValue<long>());
        string[] refusedDeep =
        [
            Nested(SaveService.MaxDepth + 1),
            Nested(SaveService.MaxDepth + 2, "x"),
            // Past what either reader goes into: refused whole, never kept as a bare text.
            Nested(300),
            Nested(300, "bare"),
        ];
        foreach (string deep in refusedDeep)
        {
            string message = (await api.PostAsync("/user/data/push", user, ("user_data", deep))).Fails(ERROR_STATUS.FORM_ERROR);
            Assert.Contains("'user_data'", message);
            Assert.Contains(SaveService.MaxDepth.ToString(System.Globalization.CultureInfo.InvariantCulture), message);
        }
        // Escaped lone surrogates are not Unicode text: refused as a form error, in a value or a key.
        foreach (string broken in new[] { "{\"a\":\"\\ud800\"}", "{\"a\":[\"x\\udc00y\"]}", "{\"\\ud800\":1}" })
        {
            string message = (await api.PostAsync("/user/data/push", user, ("user_data", broken))).Fails(ERROR_STATUS.FORM_ERROR);
            Assert.Contains("'user_data'", message);
        }
        // Nothing refused replaced the last good save; pulls still answer.
        Assert.True(JsonNode.DeepEquals(good, (await api.PostAsync("/user/data/pull", user)).Ok()));
        // A surrogate pair is one character and is kept.
        (await api.PostAsync("/user/data/push", user, ("user_data", "{\"car\":\"\\ud83d\\ude97\"}"))).Ok();
        Assert.Equal("\U0001F697", (await api.PostAsync("/user/data/pull", user)).Ok()["car"]!.GetValue<string>());
    }
}
