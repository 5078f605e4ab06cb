using System.Globalization;
using System.Text.Json;
using Korrin.Protocol;
using Korrin.Server;

namespace Korrin.Sdk.Tests.Support;

/// <summary>Our API server, started in the test process on a free loopback port over a fresh SQLite file, one per test class.</summary>
/// <remarks>
/// It shares the test key and letters with <see cref="NetFixture"/>'s settings file, hashes passwords cheaply and
/// lets a test class open as many anonymous accounts as it likes. Tests make their own players and boards.
/// </remarks>
public sealed class KorrinServerFixture : IAsyncLifetime
{
    /// <summary>The seeded application the kit's settings file names.</summary>
    public const string AppSlug = "carena";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-server-" + Guid.NewGuid().ToString("N"));
    private KorrinServerHandle? _server;

    /// <summary>The server's base address without a trailing slash.</summary>
    public string BaseUrl => _server!.BaseAddress.AbsoluteUri.TrimEnd('/');

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = await StartServer(_dir);
    }

    /// <summary>Starts a server over a fresh SQLite file in <paramref name="folder"/>, with the test key and letters, cheap
    /// password hashing and no practical account limit; on the shipped seed unless another seed folder is given.</summary>
    public static Task<KorrinServerHandle> StartServer(string folder, string? seedDirectory = null) =>
        KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = Path.Combine(folder, "korrin-server.db"),
            SeedDirectory = seedDirectory,
            EnvironmentName = "Testing",
            Settings = new Dictionary<string, string?>
            {
                ["Korrin:EncryptionKey"] = NetFixture.TestKey,
                ["Korrin:IvLetters"] = NetFixture.TestLetters,
                ["Korrin:PasswordIterations"] = "1000",
                ["RateLimits:AccountPermits"] = "1000000",
            },
        });

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.StopAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A player made straight over HTTP (not through the kit), for boards that need many players.</summary>
    public async Task<(string Id, string Token)> NewPlayerAsync(string? username = null)
    {
        var data = await PostAsync("/user/create/anonymous", []);
        string id = data.GetProperty("id").GetString()!;
        string token = data.GetProperty("token").GetString()!;
        if (username is not null)
            await PostAsync("/user/update/username", [new("id", id), new("token", token), new("username", username)]);
        return (id, token);
    }

    /// <summary>Sends a player's score, signed with the test key, straight over HTTP.</summary>
    public async Task SendScoreAsync((string Id, string Token) player, int score, int gameId)
    {
        string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        string text = score.ToString(CultureInfo.InvariantCulture);
        string key = ScoreCipher.Encrypt(text, NetFixture.TestKey, ScoreCipher.IvFromTimestampText(stamp, NetFixture.TestLetters));
        await PostAsync("/score/send", [new("id", player.Id), new("token", player.Token), new("score", text),
            new("timestamp", stamp), new("scoreKey", key), new("gameID", gameId.ToString(CultureInfo.InvariantCulture))]);
    }

    /// <summary>Posts a form to a route of the kit's application and answers with the data of a successful answer.</summary>
    public async Task<JsonElement> PostAsync(string route, KeyValuePair<string, string>[] fields)
    {
        using var answer = await Http.PostAsync(BaseUrl + "/" + AppSlug + route, new FormUrlEncodedContent(fields));
        string body = await answer.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(body);
        Assert.True(doc.RootElement.GetProperty("status").GetInt32() == 1, $"{route} failed: {body}");
        return doc.RootElement.TryGetProperty("data", out var data) ? data.Clone() : default;
    }
}
