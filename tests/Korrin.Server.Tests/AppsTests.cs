using System.Text.Json;
using System.Text.Json.Nodes;
using Korrin.API.NET;

namespace Korrin.Server.Tests;

/// <summary>Cross promotion, the hub's app list, remote settings and random user names.</summary>
public sealed class AppsTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Promotion_picks_another_app_with_a_picture_for_the_format(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            JsonObject app = (await api.PostAsync("/public/cross_promotion/get", ("format", "banner"), ("platform", "android")))
                .Ok()["application"]!.AsObject();
            seen.Add(app["slug"]!.GetValue<string>());
            Assert.NotNull(app["cross_promotion"]!["medias"]!["banner"]!["url"]);
            Assert.NotNull(app["icon_url"]);
            Assert.Equal("Korrin", app["organization"]!["name"]!.GetValue<string>());
        }
        // Never the caller's own app, never the hidden default app, never the app without a banner picture.
        Assert.DoesNotContain("carena", seen);
        Assert.DoesNotContain("api", seen);
        Assert.DoesNotContain("paper-pilot", seen);
        Assert.Contains("orbit-hop", seen);
        (await api.PostAsync("/public/cross_promotion/get", ("format", "poster"))).Fails(ERROR_STATUS.FORM_ERROR);
        (await api.PostAsync("/public/cross_promotion/get")).Fails(ERROR_STATUS.UNGIVEN_X);
    }

    [Fact]
    public async Task Promotion_never_picks_an_app_the_kit_would_not_show()
    {
        // The shipped seed with one app's icon taken away: it keeps its pictures and links, but the kit shows no
        // application without an icon.
        string seed = Path.Combine(Path.GetTempPath(), "korrin-seed-" + Guid.NewGuid().ToString("N"));
        string shipped = Path.Combine(AppContext.BaseDirectory, "content", "server");
        foreach (string file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(seed, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        JsonObject apps = JsonNode.Parse(File.ReadAllText(Path.Combine(seed, "apps.json")))!.AsObject();
        JsonObject iconless = apps["apps"]!.AsArray().Select(a => a!.AsObject()).First(a => a["slug"]!.GetValue<string>() == "orbit-hop");
        (iconless["description"] as JsonObject ?? iconless).Remove("icon_url");
        File.WriteAllText(Path.Combine(seed, "apps.json"), apps.ToJsonString());
        try
        {
            await using TestDatabase database = await TestDatabase.CreateAsync(Providers.Sqlite);
            var settings = new Dictionary<string, string?>(fixture.Settings) { ["Seed:Directory"] = seed };
            await using KorrinServerHandle server = await ServerFixture.StartServerAsync(database, settings);
            var api = new ApiClient(server.BaseAddress);
            var seen = new HashSet<string>();
            for (int i = 0; i < 60; i++)
            {
                JsonObject app = (await api.PostAsync("/public/cross_promotion/get", ("format", "banner"))).Ok()["application"]!.AsObject();
                seen.Add(app["slug"]!.GetValue<string>());
                // What the kit checks before it shows an application.
                Assert.True(Korrin.Protocol.CrossPromotionRule.CanPromote(app["icon_url"]?.GetValue<string>(),
                    app["cross_promotion"]?["links"] is JsonObject,
                    kind => app["cross_promotion"]?["links"]?[kind]?.GetValue<string>()), app.ToJsonString());
            }
            Assert.DoesNotContain("orbit-hop", seen);
            Assert.NotEmpty(seen);
        }
        finally
        {
            Directory.Delete(seed, recursive: true);
        }
    }

    /// <summary>Posts a form with a Host header of the caller's choosing and answers with the body.</summary>
    private static async Task<string> PostWithHostAsync(Uri server, string route, string host)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "carena" + route))
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("format", "banner")]),
        };
        request.Headers.Host = host;
        using HttpResponseMessage response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    [Theory]
    [InlineData(null, "\"/pictures/")]
    [InlineData("https://api.example.com/korrin/", "\"https://api.example.com/korrin/pictures/")]
    public async Task Picture_addresses_come_from_the_configured_public_address_never_the_Host_header(string? publicUrl,
        string expected)
    {
        await using TestDatabase database = await TestDatabase.CreateAsync(Providers.Sqlite);
        var settings = new Dictionary<string, string?>(fixture.Settings) { ["Server:PublicUrl"] = publicUrl };
        await using KorrinServerHandle server = await ServerFixture.StartServerAsync(database, settings);
        foreach (string route in new[] { "/application/get/hub", "/public/cross_promotion/get", "/shop/product/get/all" })
        {
            string body = await PostWithHostAsync(server.BaseAddress, route, "evil.example:666");
            Assert.DoesNotContain("evil.example", body);
            Assert.Contains(expected, body);
            Assert.DoesNotContain("\"http://127.0.0.1", body);
        }
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_hub_lists_the_makers_apps_and_remote_settings_answer_per_app(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        JsonArray apps = (await api.PostAsync("/application/get/hub", ("prefix", "Korrin"))).Ok()["applications"]!.AsArray();
        Assert.Equal(["carena", "orbit-hop", "tile-tumble", "paper-pilot", "word-lanes"],
            apps.Select(a => a!["slug"]!.GetValue<string>()));
        Assert.All(apps, a => Assert.NotNull(a!["cross_promotion"]!["links"]));
        Assert.Empty((await api.PostAsync("/application/get/hub", ("prefix", "Elsewhere"))).Ok()["applications"]!.AsArray());

        JsonObject settings = (await api.PostAsync("/public/remote-settings")).Ok()["settings"]!.AsObject();
        Assert.Equal("{\"speed\":1.0}", settings["ENEMY_SPEED_0"]!.GetValue<string>());
        Assert.Empty((await api.PostAsync("/public/remote-settings", [], app: "orbit-hop")).Ok()["settings"]!.AsObject());
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Random_names_honour_exclusions_prefixes_and_the_limit(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        string registered = "Zq" + Guid.NewGuid().ToString("N")[..10];
        (await api.PostAsync("/user/update/username", user, ("username", registered))).Ok();

        var all = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            JsonArray names = (await api.PostAsync("/public/user/get/usernames", ("limit", "1000"))).Ok()["usernames"]!.AsArray();
            Assert.Equal(200, names.Count);
            Assert.Equal(200, names.Select(n => n!.GetValue<string>()).Distinct().Count());
            all.UnionWith(names.Select(n => n!.GetValue<string>()));
        }
        Assert.True(all.Count > 400, $"only {all.Count} names drawn");

        string excluded = JsonSerializer.Serialize(all.Take(100).ToArray());
        JsonArray rest = (await api.PostAsync("/public/user/get/usernames", ("exclude", excluded), ("excludePrefix", "Swift"),
            ("limit", "200"))).Ok()["usernames"]!.AsArray();
        Assert.DoesNotContain(rest, n => all.Take(100).Contains(n!.GetValue<string>()));
        Assert.DoesNotContain(rest, n => n!.GetValue<string>().StartsWith("swift", StringComparison.OrdinalIgnoreCase));
        // The kit's default exclusion is the text ["Bot"].
        Assert.Equal(5, (await api.PostAsync("/public/user/get/usernames", ("exclude", "[\"Bot\"]"), ("limit", "5"))).Ok()["usernames"]!.AsArray().Count);
        (await api.PostAsync("/public/user/get/usernames", ("exclude", "{not json"))).Fails(ERROR_STATUS.FORM_ERROR);

        // Registered user names are in the pool: excluding every seeded name leaves them.
        string[] seeded = File.ReadAllLines(HostTests.FindRepoFile("content/server/names.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        Assert.True(seeded.Length >= 500);
        JsonArray onlyRegistered = (await api.PostAsync("/public/user/get/usernames", ("exclude", JsonSerializer.Serialize(seeded)),
            ("limit", "200"))).Ok()["usernames"]!.AsArray();
        Assert.Contains(onlyRegistered, n => n!.GetValue<string>() == registered);
    }
}
