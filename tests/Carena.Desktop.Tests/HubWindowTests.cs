using System.Globalization;
using System.Text.Json;
using Carena.Desktop;
using static Carena.Desktop.Tests.WindowProgram;
using Korrin.Protocol;
using Korrin.Server;

namespace Carena.Desktop.Tests;

/// <summary>The hub in a real window on a virtual display, against the server the game hosts: a board of 45 players and the
/// player's two runs, the podium and the own line, the tabs, the list scrolled through three pages, the apps and closing.</summary>
/// <remarks>The screenshots are kept in artifacts/hub-window-test/&lt;language&gt;/ at the repository's root.</remarks>
[Collection(WindowProgram.Collection)]
public sealed class HubWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-hub-window-" + Guid.NewGuid().ToString("N"));

    public HubWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    // Window pixels (top-left origin) at 1280 x 720 beyond the menu's (WindowProgram): the continue offer's, then the hub's.
    private const string DeclineButton = "765 534";
    private const string FriendsTab = "311 134";
    private const string GlobalTab = "129 134";
    private const string AppsTab = "356 68";
    private const string CloseButton = "1212 68";
    private const string OverTheList = "880 400";

    [WindowTheory]
    [InlineData("en")]
    [InlineData("fr")]
    public async Task The_hub_shows_the_board_and_its_pages_the_tabs_and_the_apps_then_closes(string language)
    {
        string xvfb = Xvfb();
        string shots = Path.Combine(RepoRoot(), "artifacts", "hub-window-test", language);
        if (Directory.Exists(shots))
            Directory.Delete(shots, recursive: true);
        string content = Path.Combine(Path.GetDirectoryName(ProgramPath())!, "content");
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        await SeedBoard(content, Path.Combine(data, OnlineServices.DatabaseFileName), players: 45);

        string script = Path.Combine(_dir, "session.txt");
        File.WriteAllText(script, $"""
            # a name, then two short runs ended from the pause panel: the first ends in the catalogue, the second in the continue offer
            2.6 click {NameField}
            2.8 type Tester
            3.0 press Enter
            3.4 click {PlayButton}
            4.6 press Enter
            4.8 down W
            6.0 up W
            6.2 press Escape
            6.6 click {EndRunButton}
            9.6 click {BackButton}
            10.4 click {PlayButton}
            12.0 press Escape
            12.4 click {EndRunButton}
            13.6 click {DeclineButton}
            # the hub on its ranks: podium and own line, the friends tab, back to the global board
            16.0 click {RanksButton}
            18.0 shot {shots}/1-ranks.png
            18.4 click {FriendsTab}
            19.2 shot {shots}/2-friends.png
            19.6 click {GlobalTab}
            # the list scrolled to its end, three times: the second and third pages, then the empty one that ends it
            20.2 move {OverTheList}
            20.4 wheel -30
            22.4 wheel -30
            24.4 wheel -30
            26.0 shot {shots}/3-scrolled.png
            26.4 click {AppsTab}
            28.6 shot {shots}/4-apps.png
            29.0 click {CloseButton}
            30.0 shot {shots}/5-closed.png
            """);

        var (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath(),
            "--input", script, "--seconds", "30.5", "--data-dir", data, "--seed", "3", "--language", language]);

        Assert.True(code == 0, $"The program exited with {code}:\n{output}");
        string[] names = ["1-ranks", "2-friends", "3-scrolled", "4-apps", "5-closed"];
        foreach (string n in names)
            Assert.True(File.Exists(Path.Combine(shots, n + ".png")), $"No screenshot {n}.png:\n{output}");
        Assert.Contains("API server hosted by the game", output);
        Assert.Contains("The hub showed its first ranks", output);
        // 45 players and the player: three pages (20, 20, 6), then the empty fourth ends the loading.
        Assert.Contains("The hub's ranks show 20 entries.", output);
        Assert.Contains("The hub's ranks show 40 entries.", output);
        Assert.Contains("The hub's ranks show 46 entries.", output);
        Assert.Contains("The hub's ranks end at 46 entries.", output);

        var ranks = Load(shots, "1-ranks");
        var friends = Load(shots, "2-friends");
        var apps = Load(shots, "4-apps");
        var closed = Load(shots, "5-closed");
        // The podium's first place in gold; the own line at the bottom right in the accent colour (its "YOU" and position).
        Assert.True(Count(ranks, 0xF5C518, 44, 172, 494, 604) > 400, "No gold first place on the podium.");
        Assert.True(Count(ranks, 0xFFB000, 516, 612, 1236, 684) > 100, "No own line under the board.");
        Assert.True(Count(ranks, 0xFFB000, 44, 40, 244, 96) > 5000, "The RANKS tab is not selected.");
        // The friends tab holds the player alone: no podium.
        Assert.True(Count(friends, 0xF5C518, 44, 172, 494, 604) < 100, "The friends tab shows the global podium.");
        // The other games' icons from the server's pictures (not the running game's own orange one).
        foreach (int colour in (int[])[0x56B4E9, 0x009E73, 0xF0E442, 0xCC79A7])
            Assert.True(Count(apps, colour, 564, 148, 1236, 680) > 2000, $"No icon of colour #{colour:X6} in the apps grid.");
        Assert.True(Count(apps, 0xE69F00, 564, 148, 1236, 680) < 200, "The running game is listed among the others.");
        // Closed: the menu's Play button again, no hub window over it.
        Assert.True(Count(closed, 0xFFB000, 470, 550, 810, 625) > 10000, "The menu is not back after closing the hub.");
        Assert.True(Count(closed, 0xFFB000, 44, 40, 244, 96) < 500, "The hub is still open.");

        // Both runs' scores went to the board: the player is on it under the name typed in the menu.
        var board = await ReadBoard(content, Path.Combine(data, OnlineServices.DatabaseFileName));
        Assert.Equal(46, board.Count);
        Assert.Contains(board, e => e.Name == "Tester");
        Assert.DoesNotContain("ALSA", output);
    }

    // Players "Racer 1" to "Racer N" with scores 460, 450 ... on the database the game's own server will open.
    private static async Task SeedBoard(string content, string database, int players)
    {
        await using var server = await Start(content, database);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var (key, letters) = Keys(content);
        for (int i = 1; i <= players; i++)
        {
            var created = await Post(http, server, "/user/create/anonymous", []);
            string id = created.GetProperty("id").GetString()!, token = created.GetProperty("token").GetString()!;
            await Post(http, server, "/user/update/username", [new("id", id), new("token", token), new("username", $"Racer {i}")]);
            string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
            string score = (470 - i * 10).ToString(CultureInfo.InvariantCulture);
            await Post(http, server, "/score/send", [new("id", id), new("token", token), new("score", score), new("timestamp", stamp),
                new("scoreKey", ScoreCipher.Encrypt(score, key, ScoreCipher.IvFromTimestampText(stamp, letters)))]);
        }
    }

    private static async Task<List<(string Name, int Score)>> ReadBoard(string content, string database)
    {
        await using var server = await Start(content, database);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var all = new List<(string, int)>();
        string? start = null;
        while (true)
        {
            var page = await Post(http, server, "/score/get/ranks/global", start is null ? [] : [new("startIndex", start)]);
            var ranks = page.GetProperty("ranks").EnumerateArray().ToList();
            if (ranks.Count == 0)
                return all;
            all.AddRange(ranks.Select(r => (r.GetProperty("username").GetString()!, r.GetProperty("best_score").GetInt32())));
            start = ranks[^1].GetProperty("page_index").GetString();
        }
    }

    private sealed class Host(KorrinServerHandle handle) : IAsyncDisposable
    {
        public string Url => handle.BaseAddress.AbsoluteUri.TrimEnd('/');

        public async ValueTask DisposeAsync() => await handle.StopAsync();
    }

    private static async Task<Host> Start(string content, string database)
    {
        var (key, letters) = Keys(content);
        return new Host(await KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = database,
            EnvironmentName = "Testing",
            Settings = new Dictionary<string, string?>
            {
                ["Korrin:EncryptionKey"] = key,
                ["Korrin:IvLetters"] = letters,
                ["RateLimits:AccountPermits"] = "1000000",
            },
        }));
    }

    private static (string Key, string Letters) Keys(string content)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "KorrinSDKSettings.json")));
        return (settings.RootElement.GetProperty("EncryptionKey").GetString()!, settings.RootElement.GetProperty("IvLetters").GetString()!);
    }

    private static async Task<JsonElement> Post(HttpClient http, Host server, string route, KeyValuePair<string, string>[] fields)
    {
        using var answer = await http.PostAsync(server.Url + "/carena" + route, new FormUrlEncodedContent(fields));
        string body = await answer.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(body);
        Assert.True(doc.RootElement.GetProperty("status").GetInt32() == 1, $"{route} failed: {body}");
        return doc.RootElement.GetProperty("data").Clone();
    }
}
