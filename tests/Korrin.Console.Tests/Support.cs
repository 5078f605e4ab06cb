using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Korrin.Protocol;
using Korrin.Server;
using Korrin.Server.Analytics;
using Korrin.Server.Studio;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;

namespace Korrin.Console.Tests;

/// <summary>A clock the test moves: starts at the real time (score time stamps are checked against it) and only moves when told.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = DateTimeOffset.UtcNow;
    private readonly Lock _lock = new();

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock)
        {
            return _now;
        }
    }

    public void Advance(TimeSpan by)
    {
        lock (_lock)
        {
            _now += by;
        }
    }
}

/// <summary>Known figures, so a page's rendering of them can be checked.</summary>
public sealed class KnownFigures : IAnalyticsFigures
{
    public static readonly DateOnly Day = new(2026, 12, 30);

    public Task<OverviewFigures> OverviewAsync(string app, DateOnly from, DateOnly to, CancellationToken cancellationToken) =>
        Task.FromResult(new OverviewFigures(
            [new DayFigures(Day, 1234, 321, 4567, 95.4), new DayFigures(Day.AddDays(1), 2000, 10, 5000, 120)],
            0.4125, 0.125, 3.5));

    public Task<IReadOnlyList<GroupFigures>> GroupsAsync(string app, DateOnly from, DateOnly to, CancellationToken cancellationToken) =>
        Task.FromResult<IReadOnlyList<GroupFigures>>(
        [
            new GroupFigures("0", 5120, 88, 0.40, 0.386, 0.414, 2.5),
            new GroupFigures("1", 4980, 97, 0.43, 0.416, 0.444, 2.75),
        ]);
}

/// <summary>A test of the console in a real browser: skipped, with the reason, where chromium is missing outside CI.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string Chromium = "/usr/bin/chromium";

    public BrowserFactAttribute()
    {
        if (!File.Exists(Chromium) && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = $"{Chromium} is not installed (apt-get install chromium); the console's browser tests need it.";
        }
    }
}

/// <summary>
/// Our server on loopback over a fresh SQLite file with the console on, the accounts made by the server program's
/// admin command, a clock the tests move, and chromium driven by Playwright.
/// </summary>
public class ConsoleServer : IAsyncLifetime
{
    public const string Key = "0123456789abcdefghijklmnopqrstuv";
    public const string Letters = "QWERTYUIOP";
    public const string Password = "correct horse battery";
    public const int SignInPermits = 6;
    public static readonly TimeSpan SignInWindow = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan Session = TimeSpan.FromMinutes(30);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korrin-console-" + Guid.NewGuid().ToString("N"));
    private IPlaywright? _playwright;
    private IBrowser? _browser;

    public ManualClock Clock { get; } = new();

    public KorrinServerHandle Server { get; private set; } = null!;

    public Uri Base => Server.BaseAddress;

    public HttpClient Http { get; } = new();

    /// <summary>Figures the server is given (none: the pages say there are none).</summary>
    protected virtual IAnalyticsFigures? Figures => null;

    public string DatabasePath => Path.Combine(_dir, "korrin.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        await CreateAccountsAsync(["--Storage:Provider=sqlite", "--Storage:Sqlite=" + DatabasePath]);
        Server = await StartAsync(new Dictionary<string, string?> { ["Storage:Provider"] = "sqlite" }, DatabasePath, Clock, Figures);
        await LaunchBrowserAsync();
    }

    /// <summary>Makes the console accounts ada (admin), olga (operator) and vic (viewer) with the server program's command.</summary>
    public static async Task CreateAccountsAsync(string[] storage)
    {
        foreach ((string name, string role) in new[] { ("ada", "admin"), ("olga", "operator"), ("vic", "viewer") })
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int code = await AdminCommand.RunAsync(
                ["admin", "create", "--name", name, "--role", role, "--Metrics:Enabled=false", .. storage],
                new StringReader(Password + "\n"), output, error);
            Assert.True(code == 0, error.ToString());
        }
    }

    /// <summary>Starts a server with the console on over the given storage, the test key and the given clock.</summary>
    public static Task<KorrinServerHandle> StartAsync(IDictionary<string, string?> storage, string sqlitePath, TimeProvider clock,
        IAnalyticsFigures? figures = null)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Korrin:EncryptionKey"] = Key,
            ["Korrin:IvLetters"] = Letters,
            ["Korrin:PasswordIterations"] = "1000",
            ["RateLimits:AccountPermits"] = "1000000",
            ["Console:Enabled"] = "true",
            ["Console:SessionMinutes"] = ((int)Session.TotalMinutes).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Console:SignInPermits"] = SignInPermits.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Console:SignInWindowSeconds"] = ((int)SignInWindow.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        foreach (KeyValuePair<string, string?> pair in storage)
        {
            settings[pair.Key] = pair.Value;
        }
        return KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = sqlitePath,
            EnvironmentName = "Testing",
            Settings = settings,
            ConfigureServices = services =>
            {
                services.AddSingleton(clock);
                if (figures is not null)
                {
                    services.AddSingleton(figures);
                }
            },
        });
    }

    protected async Task LaunchBrowserAsync()
    {
        if (File.Exists(BrowserFactAttribute.Chromium))
        {
            _playwright = await Playwright.CreateAsync();
            _browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = BrowserFactAttribute.Chromium,
                Headless = true,
                Args = ["--no-sandbox"],
            });
        }
    }

    /// <summary>A fresh browser page (its own cookies) at a laptop's screen size.</summary>
    public async Task<IPage> NewPageAsync()
    {
        IBrowserContext context = await _browser!.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = Base.AbsoluteUri.TrimEnd('/'),
            ViewportSize = new ViewportSize { Width = 1280, Height = 800 },
        });
        IPage page = await context.NewPageAsync();
        // Any script a hostile name smuggled in would open a dialog: fail on the spot.
        page.Dialog += (_, dialog) => throw new InvalidOperationException("A page ran a script: " + dialog.Message);
        return page;
    }

    /// <summary>Signs in on a fresh page; starts a new sign-in window first so earlier tests' attempts do not count.</summary>
    public async Task<IPage> SignedInAsync(string name)
    {
        Clock.Advance(SignInWindow);
        IPage page = await NewPageAsync();
        await page.GotoAsync("/console/signin");
        await page.FillAsync("input[name=name]", name);
        await page.FillAsync("input[name=password]", Password);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync("**/console");
        return page;
    }

    /// <summary>The live remote settings, as the kit reads them.</summary>
    public async Task<JsonObject> RemoteSettingsAsync(string app = "carena") =>
        (JsonObject)(await PostAsync(app, "/public/remote-settings", []))["data"]!["settings"]!;

    public async Task<JsonObject> PostAsync(string app, string route, IEnumerable<KeyValuePair<string, string>> fields,
        bool expectOk = true)
    {
        using HttpResponseMessage response = await Http.PostAsync(new Uri(Base, app + route), new FormUrlEncodedContent(fields));
        JsonObject answer = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        if (expectOk)
        {
            Assert.True(answer["status"]!.GetValue<int>() == 1, answer.ToJsonString());
        }
        return answer;
    }

    /// <summary>A new player with the given name: its id and token.</summary>
    public async Task<(string Id, string Token)> PlayerAsync(string name)
    {
        JsonObject data = (JsonObject)(await PostAsync("carena", "/user/create/anonymous", []))["data"]!;
        string id = data["id"]!.ToString();
        string token = data["token"]!.GetValue<string>();
        await PostAsync("carena", "/user/update/username", [new("id", id), new("token", token), new("username", name)]);
        return (id, token);
    }

    public Task<JsonObject> SendScoreAsync((string Id, string Token) player, long score, bool expectOk = true)
    {
        string stamp = Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        string text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string key = ScoreCipher.Encrypt(text, Key, ScoreCipher.IvFromTimestampText(stamp, Letters));
        return PostAsync("carena", "/score/send",
            [new("id", player.Id), new("token", player.Token), new("score", text), new("timestamp", stamp), new("scoreKey", key)], expectOk);
    }

    /// <summary>Keeps a screenshot of the page in artifacts/console/ under the repository.</summary>
    public static async Task ScreenshotAsync(IPage page, string name)
    {
        string folder = ScreenshotFolder.Value;
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png"), FullPage = true });
    }

    // Emptied once per test run, so the folder holds this run's screenshots only.
    private static readonly Lazy<string> ScreenshotFolder = new(() =>
    {
        string folder = Path.Combine(RepositoryRoot(), "artifacts", "console");
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        Directory.CreateDirectory(folder);
        return folder;
    });

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Carena.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Carena.slnx not found above " + AppContext.BaseDirectory);
    }

    public async Task DisposeAsync()
    {
        if (_browser is not null)
        {
            await _browser.DisposeAsync();
        }
        _playwright?.Dispose();
        await Server.StopAsync();
        Http.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The same server given known figures.</summary>
public sealed class ConsoleServerWithFigures : ConsoleServer
{
    protected override IAnalyticsFigures? Figures => new KnownFigures();
}
