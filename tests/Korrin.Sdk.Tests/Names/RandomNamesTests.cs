/*
 * Compares two calls that reach the same user name route of the server.
 * RandomNames.GetRandomUsernames starts the SDK first and answers the JSON array, while
 * IOName.GetRandomUsernames goes straight to the route, adds its own exclusions and answers a list
 * of strings. The tests read the recorded requests to check the paths, their order and the form
 * fields.
 */
using _Shell.Modules.Online.RandomNames;
using Korrin.API;
using Korrin.Module.IOTools;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Names;

/// <summary>The two doors to the server's random user names.</summary>
public sealed class RandomNamesTests(KorrinServerFixture server) : IClassFixture<KorrinServerFixture>, IDisposable
{
    private readonly OnlineKit _game = new(server.BaseUrl);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Fields found on the calls whatever they ask for; taking them out with Except leaves just
    /// what the call itself added.
    /// </summary>
    private static readonly string[] Common = ["language", "device", "app_version", "deviceId", "id", "token"];

    [Fact]
    public void The_games_call_posts_only_its_limit_starts_the_sdk_and_answers_the_names_array()
    {
        var names = _game.Settle(RandomNames.GetRandomUsernames(null, null, 100))!;
        Assert.True(names.IsArray);
        Assert.Equal(100, names.Count);
        Assert.All(names.Children, n => Assert.False(string.IsNullOrEmpty(n.AsString)));

        // The anonymous account is created before the names are asked for, so the names request
        // can carry that session's id.
        Assert.Equal(["/carena/user/create/anonymous", "/carena/public/user/get/usernames"], _game.Calls.Paths);
        var form = Assert.Single(_game.Calls.FormsTo(RandomNames.Route));
        Assert.Equal(["limit"], form.Keys.Except(Common));
        Assert.Equal("100", form["limit"]);
        Assert.Equal(SDK.Instance.Account!.Session.Id, form["id"]);
    }

    [Fact]
    public void The_kits_call_excludes_bots_by_default_sends_its_prefix_and_answers_texts()
    {
        // Without the SDK's settings the kit knows no server here: load them as the SDK's start would.
        _game.Net.LoadSettings(server.BaseUrl, KorrinServerFixture.AppSlug);
        var names = _game.Settle(IOName.GetRandomUsernames(null, "A", 20));
        Assert.Equal(20, names.Count);
        // The prefix is matched without regard to case: excluding "A" also rules out names that
        // start with "a".
        Assert.All(names, n => Assert.False(n.StartsWith('A') || n.StartsWith('a')));
        // A single path shows that this call created no account on its way.
        Assert.Equal(["/carena/public/user/get/usernames"], _game.Calls.Paths);
        var form = Assert.Single(_game.Calls.FormsTo(RandomNames.Route));
        Assert.Equal("[\"Bot\"]", form["exclude"]);
        Assert.Equal("A", form["excludePrefix"]);
        Assert.Equal("20", form["limit"]);
        Assert.Equal(["exclude", "excludePrefix", "limit"], form.Keys.Except(Common));
    }

    [Fact]
    public void An_answer_without_a_names_array_is_no_names_not_an_error()
    {
        // Here usernames is an object, so the answer is a success with the wrong shape.
        using var odd = new LoopbackServer(_ => Answer.Json("{\"status\":1,\"data\":{\"usernames\":{\"a\":\"b\"}},\"errors\":[]}"));
        using var game = new OnlineKit(odd.BaseUrl);
        game.Net.LoadSettings(odd.BaseUrl, KorrinServerFixture.AppSlug);
        // The first call reports this as null and the second as an empty list, so their callers
        // must check differently.
        Assert.Null(game.Settle(RandomNames.GetRandomUsernames("[\"x\"]", null, 5)));
        Assert.Empty(game.Settle(IOName.GetRandomUsernames(null, null, 5)));
        // The exclude text goes out as given, percent-encoded from ["x"], and the null prefix
        // leaves no field behind.
        Assert.StartsWith("exclude=%5B%22x%22%5D&limit=5&language=", odd.Received.First().BodyText, StringComparison.Ordinal);
    }
}
