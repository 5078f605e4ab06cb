using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korrin.Protocol;
using Korrin.Sdk.Tests.Support;
using Korrin.Server;

namespace Korrin.Sdk.Tests.Hub;

/// <summary>
/// Our API server for the hub's tests, on its own seed: the running app "carena" among seven other listed apps and one
/// that fails the promotion checks, and unlisted apps "board-1" to "board-8" whose boards a test fills alone.
/// </summary>
/// <remarks>The seeded pictures are the shipped ones, served by the server itself.</remarks>
public sealed class HubServer : IAsyncLifetime
{
    /// <summary>The other listed apps of the seed, in order.</summary>
    public static readonly string[] OtherApps = ["app-1", "app-2", "app-3", "app-4", "app-5", "app-6", "app-7"];

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-hub-server-" + Guid.NewGuid().ToString("N"));
    private KorrinServerHandle? _server;
    private int _nextBoard;

    public string BaseUrl => _server!.BaseAddress.AbsoluteUri.TrimEnd('/');

    /// <summary>An app whose board no other test of the class uses.</summary>
    public string NewBoard() => "board-" + Interlocked.Increment(ref _nextBoard).ToString(CultureInfo.InvariantCulture);

    public async Task InitializeAsync()
    {
        string seed = Path.Combine(_dir, "seed");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content", "server"), seed);
        var apps = new JsonArray { App("api", listed: false), App("carena", listed: true) };
        foreach (string slug in OtherApps)
            apps.Add(App(slug, listed: true));
        var broken = App("app-broken", listed: true);
        broken.Remove("icon_url");
        broken.Remove("medias"); // never promoted, so every test's feature is a whole app

        apps.Add(broken);
        for (int i = 1; i <= 8; i++)
            apps.Add(App("board-" + i.ToString(CultureInfo.InvariantCulture), listed: false));
        File.WriteAllText(Path.Combine(seed, "apps.json"), new JsonObject { ["apps"] = apps }.ToJsonString());
        _server = await KorrinServerFixture.StartServer(_dir, seed);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.StopAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Fills an app's board with players named "Racer 1" ... scoring 1000, 990, ... (straight over HTTP).</summary>
    public async Task SeedBoardAsync(string app, int players)
    {
        for (int i = 1; i <= players; i++)
        {
            var data = await PostAsync(app, "/user/create/anonymous", []);
            string id = data.GetProperty("id").GetString()!;
            string token = data.GetProperty("token").GetString()!;
            await PostAsync(app, "/user/update/username", [new("id", id), new("token", token), new("username", $"Racer {i}")]);
            string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
            string score = (1010 - i * 10).ToString(CultureInfo.InvariantCulture);
            string key = ScoreCipher.Encrypt(score, NetFixture.TestKey, ScoreCipher.IvFromTimestampText(stamp, NetFixture.TestLetters));
            await PostAsync(app, "/score/send", [new("id", id), new("token", token), new("score", score), new("timestamp", stamp),
                new("scoreKey", key)]);
        }
    }

    private async Task<JsonElement> PostAsync(string app, string route, KeyValuePair<string, string>[] fields)
    {
        using var answer = await Http.PostAsync(BaseUrl + "/" + app + route, new FormUrlEncodedContent(fields));
        string body = await answer.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(body);
        Assert.True(doc.RootElement.GetProperty("status").GetInt32() == 1, $"{route} failed: {body}");
        return doc.RootElement.GetProperty("data").Clone();
    }

    private static JsonObject App(string slug, bool listed) => new()
    {
        ["slug"] = slug,
        ["name"] = "Game " + slug,
        ["listed"] = listed,
        ["icon_url"] = "/pictures/orbit-hop/icon.png",
        ["organization"] = new JsonObject { ["name"] = "Korrin", ["slug"] = "korrin" },
        ["links"] = new JsonObject { ["web"] = "https://korrin.example/" + slug },
        ["medias"] = new JsonObject
        {
            ["banner"] = new JsonObject { ["url"] = "/pictures/orbit-hop/banner.png", ["width"] = 1024, ["height"] = 256 },
            ["hub_feature"] = new JsonObject { ["url"] = "/pictures/orbit-hop/feature.png", ["width"] = 1200, ["height"] = 600 },
        },
    };

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
