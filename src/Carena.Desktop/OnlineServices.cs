using Carena.Engine.Hosting;
using Carena.Engine.Services;
using Carena.Game;
using Korrin;
using Korrin.API;
using Korrin.Server;

namespace Carena.Desktop;

/// <summary>
/// Chooses the API server the kit talks to: the address (or none, offline) given with --server, else the one
/// in KORRIN_SERVER_URL, else one the game hosts itself on 127.0.0.1 (a free port, its SQLite file in the user
/// data folder).
/// </summary>
/// <remarks>Nothing here stops the game: a settings file or a server that cannot start leaves the game offline, with a warning.</remarks>
public sealed class OnlineServices : IDisposable
{
    /// <summary>File name of the hosted server's database inside the user data folder.</summary>
    public const string DatabaseFileName = "korrin-server.db";

    /// <summary>How long a kit call waits for the server's answer before it fails as a network error.</summary>
    /// <remarks>Nothing waits for a call; this bounds how long the start goes on with the built-in bot names.</remarks>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(4);

    private KorrinServerHandle? _hosted;
    private Task? _warmUp;

    private OnlineServices(string contentFolder) => ContentFolder = contentFolder;

    /// <summary>The address calls go to, or null when the game runs offline.</summary>
    public Uri? ServerAddress { get; private set; }

    /// <summary>True when the game started its own server.</summary>
    public bool Hosted => _hosted is not null;

    /// <summary>True when the kit runs without a server (turned off, or the settings file or the server failed).</summary>
    public bool Offline => ServerAddress is null;

    /// <summary>The folder the kit's settings file is read from.</summary>
    public string ContentFolder { get; }

    private string _source = "the command line";
    private bool _settingsRead;

    /// <summary>Reads the kit's settings file and picks the server as the options say.</summary>
    public static OnlineServices Start(Options options, string dataDir, EngineLog log, string? contentFolder = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        var online = new OnlineServices(contentFolder ?? Launcher.ContentFolder);
        SDKSettings settings;
        try
        {
            settings = SDKSettings.Read(online.ContentFolder);
            online._settingsRead = true;
        }
        catch (SettingsException e)
        {
            log.Error($"{e.Message} The game runs offline.");
            return online;
        }
        string given = options.ServerSource == Options.ServerVariable ? Options.ServerVariable : "--server";
        if (options.ServerDisabled)
        {
            log.Info(given == "--server" ? "Online services are off (--server none)." : $"Online services are off ({given}=none).");
            return online;
        }
        try
        {
            if (options.ServerUrl is { } url)
            {
                online._source = given == "--server" ? "the command line" : given;
                online.ServerAddress = new Uri(SDKSettings.ValidateServerUrl(url.AbsoluteUri, online._source));
                log.Info($"API server ({given}): {online.ServerAddress.AbsoluteUri.TrimEnd('/')}");
                return online;
            }
            online._hosted = KorrinServerHost.StartAsync(new KorrinServerOptions
            {
                SqlitePath = Path.Combine(dataDir, DatabaseFileName),
                // The hosted server signs scores with the same key and letters the kit was given.
                Settings = new Dictionary<string, string?>
                {
                    ["Korrin:EncryptionKey"] = settings.EncryptionKey,
                    ["Korrin:IvLetters"] = settings.IvLetters,
                    // The game's board ranks replayed scores only, of this build, replayed in this process.
                    [$"Replays:Apps:{AppOf(settings)}:Required"] = "true",
                    [$"Replays:Apps:{AppOf(settings)}:AcceptedBuilds"] = ReplayBuild.Id,
                    ["Replays:VerifierThreads"] = "2",
                },
                Verifier = new Carena.Verifier.GameRunVerifier(online.ContentFolder),
            }).GetAwaiter().GetResult();
            online.ServerAddress = online._hosted.BaseAddress;
            online._source = "the hosted server";
            log.Info($"API server hosted by the game at {online.ServerAddress.AbsoluteUri.TrimEnd('/')}");
            online._warmUp = WarmUpAsync(online.ServerAddress, settings.AppSlug);
        }
        catch (SettingsException e)
        {
            log.Error($"{e.Message} The game runs offline.");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException
                                      or UnauthorizedAccessException)
        {
            log.Warning($"The game's own API server could not start ({e.Message}); the game runs offline.");
        }
        return online;
    }

    /// <summary>The kit's options with this server choice (and the settings file's folder) filled in.</summary>
    // The app the kit's settings name ("api" without one), whose board the hosted server keeps.
    private static string AppOf(SDKSettings settings) => string.IsNullOrEmpty(settings.AppSlug) ? "api" : settings.AppSlug;

    /// <summary>Where a record sent to the hosted server stands, or null (no hosted server, or no such record).</summary>
    public Korrin.Server.Replays.RecordStatus? RecordStatus(long recordId) =>
        _hosted?.RecordStatusAsync(recordId).GetAwaiter().GetResult();

    public KorrinOptions KitOptions(KorrinOptions? baseOptions = null) => (baseOptions ?? new KorrinOptions { Timeout = RequestTimeout }) with
    {
        ContentFolder = ContentFolder,
        ServerUrl = ServerAddress?.AbsoluteUri,
        ServerSource = _source,
        Offline = ServerAddress is null,
    };

    /// <summary>A player's installation with this server choice: its store, the kit's options from <paramref name="baseOptions"/>,
    /// and the settings file applied to the kit (key and letters) when it was read at the start.</summary>
    public PlayerInstallation Installation(IStoredSettings store, string dataDir, KorrinOptions? baseOptions = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(dataDir);
        return new PlayerInstallation(store, KitOptions(baseOptions), _settingsRead, ContentFolder, dataDir);
    }

    // One call to the hosted server on a background thread while the window opens and the scene is built: its
    // request path (routing, form reading, the database, the HTTP client's own code) is then ready for the
    // game's first call, which opens the account and asks for the bots' names. Its outcome does not matter.
    private static async Task WarmUpAsync(Uri server, string? appSlug)
    {
        try
        {
            // Longer than a kit call may take: its outcome does not matter, only that the server has answered once.
            using var client = new HttpClient { Timeout = HeadlessWarmUpWait };
            using var form = new FormUrlEncodedContent([new("limit", "1"), new("device", "warm-up")]);
            string route = (string.IsNullOrEmpty(appSlug) ? "api" : appSlug) + "/public/user/get/usernames";
            using var answer = await client.PostAsync(new Uri(server, route), form).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            // The game's own calls will say what is wrong with the server.
        }
    }

    /// <summary>The longest a headless run waits for the hosted server's warm-up before its first frame.</summary>
    public static readonly TimeSpan HeadlessWarmUpWait = TimeSpan.FromSeconds(10);

    /// <summary>Waits, at most <paramref name="limit"/>, for the hosted server's first answer (nothing to wait for
    /// without one): a headless run's start then meets a server that answers at its speed, so its report does not
    /// depend on how long a busy machine took to get the server going.</summary>
    public void WaitForWarmUp(TimeSpan limit)
    {
        try
        {
            _warmUp?.Wait(limit);
        }
        catch (AggregateException)
        {
            // The game's own calls will say what is wrong with the server.
        }
    }

    /// <summary>Stops the hosted server, if any.</summary>
    public void Dispose()
    {
        try
        {
            _warmUp?.Wait(HeadlessWarmUpWait);
        }
        catch (AggregateException)
        {
            // Nothing of the warm-up is kept.
        }
        var hosted = Interlocked.Exchange(ref _hosted, null);
        hosted?.StopAsync().GetAwaiter().GetResult();
    }
}
