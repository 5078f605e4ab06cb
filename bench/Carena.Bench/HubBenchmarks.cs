using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Carena.Engine.Hosting;
using Carena.Engine.Input;
using Carena.Engine.Services;
using Carena.Engine.UI;
using Carena.Game;
using Korrin;
using Korrin.Hub;
using Korrin.Module.Rank;
using Korrin.Protocol;
using Korrin.Server;
using Korrin.Template;

namespace Carena.Bench;

/// <summary>
/// The kit's hub in the game, headless, against our server hosted in this process with a board of 45 players:
/// opening it from the leaderboard button until the frame that shows the first ranks (the podium's first place),
/// and one frame of the open hub while its list of 46 entries scrolls (the frame's update and the UI's draw list).
/// </summary>
/// <remarks>
/// Frames are stepped at 1/60 s of game time, as fast as the machine goes; the open is measured in wall time and
/// includes the server's answer when the board is not cached. The frames an open takes are printed at the end: in a
/// window at 60 frames per second each of them lasts 16.7 ms.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(OneInvocation))]
public class HubBenchmarks
{
    public const int Players = 45;
    private const int ScrollFrames = 60;

    private string _folder = "";
    private KorrinServerHandle? _server;
    private HeadlessHost _host = null!;
    private UIManager _ui = null!;
    private long _frames;
    private long _opens;
    private int _frame;

    public enum Board
    {
        /// <summary>The board was read before in this run: the first page comes from memory.</summary>
        Cached,

        /// <summary>The board's cache was dropped: the first page is asked of the server.</summary>
        FromServer,
    }

    [Params(Board.Cached, Board.FromServer)]
    public Board Source { get; set; }

    private sealed class OneInvocation : ManualConfig
    {
        public OneInvocation() =>
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(5).WithIterationCount(30));
    }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "carena-bench-hub-" + Guid.NewGuid().ToString("N"));
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        string content = Path.Combine(_folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "streaming-assets"));
        File.Copy(Path.Combine(shipped, "KorrinSDKSettings.json"), Path.Combine(content, "KorrinSDKSettings.json"));
        File.Copy(Path.Combine(shipped, "streaming-assets", "Translation.json"), Path.Combine(content, "streaming-assets", "Translation.json"));
        string database = Path.Combine(_folder, "korrin-server.db");
        SeedBoard(shipped, database, Players).GetAwaiter().GetResult();
        _server = StartServer(shipped, database).GetAwaiter().GetResult();

        _host = new HeadlessHost(seed: 1);
        var world = _host.World;
        WorldBuilder.Build(world, WorldProfile.Bench(new KorrinOptions
        {
            ServerUrl = _server.BaseAddress.AbsoluteUri,
            ServerSource = "the benchmark",
            ContentFolder = content,
        }, screen: new HeadlessScreen { Width = 1280, Height = 720 }, loadsKitSettings: true));
        var match = MatchContent.Load(shipped);
        match.MinPlayers = 0;
        match.MaxPlayers = 1;
        match.NbOfFood = 0;
        var game = MatchScene.Build(world, match);
        _ui = game.uiManager;
        _host.Step();
        _ui.Splash?.updatePercentage(1f);
        StepUntil(() => SaveManager.Instance is { onlineStartPending: false });
        // Warm the whole path up: every page of the board read once, then the hub opened and closed a few times.
        Open();
        for (int page = 0; page < 4; page++)
        {
            ScrollToEnd();
            StepUntil(() => Ranks() is { Loading: false });
        }
        Close();
        for (int i = 0; i < 5; i++)
        {
            Open();
            Close();
        }
        _frames = 0;
        _opens = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_opens > 0)
            Console.WriteLine($"// Hub ({Source}): {(double)_frames / _opens:0.##} frames from the press to the first ranks drawn.");
        _host.World.Dispose();
        _server?.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(OpenToFirstRanks))]
    public void BeforeOpen()
    {
        if (Source == Board.FromServer)
            Korrin.Module.Rank.Ranks.ClearCache(-1);
    }

    /// <summary>From the press of the leaderboard button to the end of the frame that draws the first ranks.</summary>
    [Benchmark]
    public int OpenToFirstRanks()
    {
        int frames = Open();
        _frames += frames;
        _opens++;
        return frames;
    }

    [IterationCleanup(Target = nameof(OpenToFirstRanks))]
    public void AfterOpen() => Close();

    [GlobalSetup(Target = nameof(ScrollFrame))]
    public void SetupScroll()
    {
        Setup();
        Open();
        for (int page = 0; page < 4; page++)
        {
            ScrollToEnd();
            StepUntil(() => Ranks() is { Loading: false });
        }
        var input = InputState.Of(_host.World);
        input.SetPointerPosition(List().Viewport.ScreenBounds.Center);
    }

    /// <summary>One frame of the open hub while the list scrolls: a wheel notch every frame, down for a second, then up.</summary>
    [Benchmark(OperationsPerInvoke = ScrollFrames)]
    public int ScrollFrame()
    {
        var input = InputState.Of(_host.World);
        int items = 0;
        for (int i = 0; i < ScrollFrames; i++)
        {
            input.AddWheel(_frame++ / ScrollFrames % 2 == 0 ? -1f : 1f);
            _host.Step();
            items += UIRegistry.Of(_host.World).BuildDrawList().Length;
        }
        return items;
    }

    private RankPage? Ranks() => _ui.Hub?.Hub is { PagesStarted: true } hub ? (RankPage)hub.pages[(int)PAGE_ENUM.RANKS] : null;

    private ScrollView List() => Ranks()!.tabs[0].List!.Transform.Parent!.SceneObject.GetComponent<ScrollView>()!;

    private void ScrollToEnd()
    {
        var view = List();
        view.VerticalNormalizedPosition = 1f;
        view.VerticalNormalizedPosition = 0f;
    }

    // Presses the button, then steps until the frame in which the podium's first place shows has been drawn.
    private int Open()
    {
        _ui.LeaderboardButton!.OnClick.Invoke();
        int frames = 0;
        StepUntil(() =>
        {
            frames++;
            return Ranks() is { } ranks && ranks.tabs[0].podiums[0].SceneObject.ActiveInHierarchy;
        });
        return frames;
    }

    private void Close()
    {
        _ui.Hub!.Close();
        StepUntil(() => _host.World.Find(SceneController.HubSceneName) is null);
    }

    private void StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 30)
                throw new InvalidOperationException("The hub did not get there within 30 s.");
            _host.Step();
        }
    }

    /// <summary>Fills the global board of the app "carena" on a server database with players "Racer 1" ... "Racer N".</summary>
    /// <remarks>The scores are signed with the key of the content folder's settings, which the game's hosted server uses.</remarks>
    public static async Task SeedBoard(string content, string database, int players)
    {
        var server = await StartServer(content, database);
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            string url = server.BaseAddress.AbsoluteUri + "carena";
            var (key, letters) = Keys(content);
            for (int i = 1; i <= players; i++)
            {
                var created = await Post(http, url + "/user/create/anonymous", []);
                string id = created.GetProperty("id").GetString()!, token = created.GetProperty("token").GetString()!;
                await Post(http, url + "/user/update/username", [new("id", id), new("token", token), new("username", $"Racer {i}")]);
                string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
                string score = ((players + 2 - i) * 10).ToString(CultureInfo.InvariantCulture);
                await Post(http, url + "/score/send", [new("id", id), new("token", token), new("score", score),
                    new("timestamp", stamp), new("scoreKey", ScoreCipher.Encrypt(score, key, ScoreCipher.IvFromTimestampText(stamp, letters)))]);
            }
        }
        finally
        {
            await server.StopAsync();
        }
    }

    private static Task<KorrinServerHandle> StartServer(string content, string database)
    {
        var (key, letters) = Keys(content);
        return KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = database,
            EnvironmentName = "Testing",
            Settings = new Dictionary<string, string?>
            {
                ["Korrin:EncryptionKey"] = key,
                ["Korrin:IvLetters"] = letters,
                ["RateLimits:AccountPermits"] = "1000000",
            },
        });
    }

    private static (string Key, string Letters) Keys(string content)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "KorrinSDKSettings.json")));
        return (settings.RootElement.GetProperty("EncryptionKey").GetString()!, settings.RootElement.GetProperty("IvLetters").GetString()!);
    }

    private static async Task<JsonElement> Post(HttpClient http, string url, KeyValuePair<string, string>[] fields)
    {
        using var answer = await http.PostAsync(url, new FormUrlEncodedContent(fields));
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        if (doc.RootElement.GetProperty("status").GetInt32() != 1)
            throw new InvalidOperationException($"{url} failed: {doc.RootElement}");
        return doc.RootElement.GetProperty("data").Clone();
    }
}
