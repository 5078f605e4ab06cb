using Carena.Engine.Hosting;
using Korrin.API;
using Korrin.Server;

namespace Carena.Desktop;

/// <summary>
/// Chooses the API server the kit talks to: by default one the game hosts itself on 127.0.0.1 (a free port, its
/// SQLite file in the user data folder), else the address given with --server, or none at all (offline).
/// </summary>
/// <remarks>Nothing here stops the game: a settings file or a server that cannot start leaves the game offline, with a warning.</remarks>
public sealed class OnlineServices : IDisposable
{
    /// <summary>File name of the hosted server's database inside the user data folder.</summary>
    public const string DatabaseFileName = "korrin-server.db";

    private KorrinServerHandle? _hosted;

    private OnlineServices()
    {
    }

    /// <summary>The address calls go to, or null when the game runs offline.</summary>
    public Uri? ServerAddress { get; private set; }

    /// <summary>True when the game started its own server.</summary>
    public bool Hosted => _hosted is not null;

    /// <summary>Loads the kit's settings file and picks the server as the options say.</summary>
    public static OnlineServices Start(Options options, string dataDir, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        var online = new OnlineServices();
        SDKSettings settings;
        try
        {
            settings = SDKSettings.Load();
        }
        catch (SettingsException e)
        {
            log.Error($"{e.Message} The game runs offline.");
            SDKSettings.UseServer(null);
            return online;
        }
        if (options.ServerDisabled)
        {
            SDKSettings.UseServer(null);
            log.Info("Online services are off (--server none).");
            return online;
        }
        try
        {
            if (options.ServerUrl is { } url)
            {
                SDKSettings.UseServer(url.AbsoluteUri);
                online.ServerAddress = url;
                log.Info($"API server: {SDKSettings.PROD_SERVER_URL}");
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
                },
            }).GetAwaiter().GetResult();
            online.ServerAddress = online._hosted.BaseAddress;
            SDKSettings.UseServer(online._hosted.BaseAddress.AbsoluteUri, "the hosted server");
            log.Info($"API server hosted by the game at {SDKSettings.PROD_SERVER_URL}");
        }
        catch (SettingsException e)
        {
            log.Error($"{e.Message} The game runs offline.");
            SDKSettings.UseServer(null);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException
                                      or UnauthorizedAccessException)
        {
            log.Warning($"The game's own API server could not start ({e.Message}); the game runs offline.");
            SDKSettings.UseServer(null);
        }
        return online;
    }

    /// <summary>Stops the hosted server, if any.</summary>
    public void Dispose()
    {
        var hosted = Interlocked.Exchange(ref _hosted, null);
        hosted?.StopAsync().GetAwaiter().GetResult();
    }
}
