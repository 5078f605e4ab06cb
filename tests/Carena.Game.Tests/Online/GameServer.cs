using System.Diagnostics;
using System.Text.Json;
using Korrin;
using Korrin.Server;
using Korrin.Sdk.Tests.Support;

namespace Carena.Game.Tests.Frontend.Online;

/// <summary>Our API server in the test process (free loopback port, fresh SQLite file) and a content folder whose kit settings match it.</summary>
public sealed class GameServer : IAsyncLifetime
{
    public const string Key = "0123456789abcdef0123456789ABCDEF";
    public const string Letters = "QWERTYUIOP";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-game-online-" + Guid.NewGuid().ToString("N"));
    private KorrinServerHandle? _server;

    public string BaseUrl => _server!.BaseAddress.AbsoluteUri.TrimEnd('/');

    public string ContentFolder => Path.Combine(_dir, "content");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(ContentFolder);
        File.WriteAllText(Path.Combine(ContentFolder, "KorrinSDKSettings.json"),
            $"{{\"AppSlug\":\"carena\",\"EncryptionKey\":\"{Key}\",\"IpLocal\":\"127.0.0.1\",\"ServerUrl\":\"http://127.0.0.1:9\",\"IvLetters\":\"{Letters}\"}}");
        _server = await KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = Path.Combine(_dir, "korrin-server.db"),
            EnvironmentName = "Testing",
            Settings = new Dictionary<string, string?>
            {
                ["Korrin:EncryptionKey"] = Key,
                ["Korrin:IvLetters"] = Letters,
                ["Korrin:PasswordIterations"] = "1000",
                ["RateLimits:AccountPermits"] = "1000000",
            },
        });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.StopAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The kit's options of a game that talks to this server (or to a server standing in front of it).</summary>
    public Func<KorrinOptions, KorrinOptions> Kit(string? through = null, double timeoutSeconds = 10) => o => o with
    {
        Offline = false,
        ServerUrl = through ?? BaseUrl,
        ContentFolder = ContentFolder,
        // The screens' texts stay those shipped beside the tests.
        StreamingAssetsFolder = o.StreamingAssets,
        Timeout = TimeSpan.FromSeconds(timeoutSeconds),
    };

    /// <summary>The saves the server holds for an account, read straight over HTTP.</summary>
    public JsonElement SavesOf(string id, string token)
    {
        using var answer = Http.PostAsync(BaseUrl + "/carena/user/data/pull",
            new FormUrlEncodedContent([new("id", id), new("token", token)])).GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return doc.RootElement.GetProperty("data").Clone();
    }

    /// <summary>The global board's first page as the server gives it to a reader without an account: (name, score) pairs.</summary>
    public List<(string Name, int Score)> Board()
    {
        using var answer = Http.PostAsync(BaseUrl + "/carena/score/get/ranks/global", new FormUrlEncodedContent([]))
            .GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return doc.RootElement.GetProperty("data").GetProperty("ranks").EnumerateArray()
            .Select(e => (e.GetProperty("username").GetString()!, e.GetProperty("best_score").GetInt32())).ToList();
    }

    /// <summary>Steps the match's frames (manual clock) until a condition holds; the server's I/O runs meanwhile, bounded in real time.</summary>
    public static void StepUntil(MatchFixture m, Func<bool> condition, double maxRealSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxRealSeconds, "The game's online work did not end.");
            m.Host.Step();
            IoWait.Pause();
        }
    }
}
