using Carena.Engine.Scene;
using Korrin.API;
using Korrin.Libs.JSON;
using Korrin.Module.Notification;
using Korrin.Promises;
using Korrin.Tools.Engine;
using Korrin.Tools.NET;

namespace Korrin;

/// <summary>The kit's state in one world: its options and what its static services (cache, requests, executor, board ...) hold.</summary>
/// <remarks>
/// The kit's static classes keep the names callers use (<c>DataCache</c>, <c>Request</c>, <c>WebRequest</c>,
/// <c>MainThreadExecutor</c> ...) and work on the kit of the current world, so two worlds never share a
/// cache, a session, a queue or a server choice. The state goes with its world when the world shuts down.
/// </remarks>
public sealed class KorrinKit
{
    private readonly object _clientLock = new();
    private HttpClient? _client;

    private KorrinKit(World world, KorrinOptions options)
    {
        World = world;
        Options = options;
        ServerUrl = options.Offline ? null : options.ServerUrl;
        Rejections = new UnobservedRejections(world);
    }

    /// <summary>The world this kit belongs to.</summary>
    public World World { get; }

    /// <summary>What the kit was told at installation.</summary>
    public KorrinOptions Options { get; }

    /// <summary>The kit of the current world, created with the default options on first use.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread.</exception>
    public static KorrinKit Current => Of(World.Current);

    /// <summary>The kit of the current world, or null when no world is running on this thread.</summary>
    public static KorrinKit? CurrentOrNull => World.CurrentOrNull is { } w ? Of(w) : null;

    /// <summary>The kit of a world, created with the default options on first use.</summary>
    public static KorrinKit Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<KorrinKit>() ?? Create(world, new KorrinOptions());
    }

    /// <summary>Starts the kit in a world with its options.</summary>
    /// <exception cref="InvalidOperationException">The kit already runs in that world (options are given once).</exception>
    /// <exception cref="SettingsException">The server address of the options is not usable.</exception>
    public static KorrinKit Install(World world, KorrinOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (world.Services.Find<KorrinKit>() is not null)
            throw new InvalidOperationException("The kit already runs in this world: its options are given once, before first use.");
        if (!options.Offline && options.ServerUrl is not null)
            options = WithCheckedServer(options);
        return Create(world, options);
    }

    private static KorrinOptions WithCheckedServer(KorrinOptions o) =>
        o with { ServerUrl = SDKSettings.ValidateServerUrl(o.ServerUrl, o.ServerSource) };

    private static KorrinKit Create(World world, KorrinOptions options)
    {
        var kit = new KorrinKit(world, options);
        world.Services.Set(kit);
        world.ShuttingDown += kit.OnShutdown;
        return kit;
    }

    // ---- the API server and the request layer ----

    /// <summary>The API server's base address without a trailing slash, or null before the settings are loaded or when offline.</summary>
    internal string? ServerUrl;

    /// <summary>The settings given to <c>Request.Initialize</c>.</summary>
    internal SDKSettings? RequestSettings;

    /// <summary>The session given to <c>Request.Initialize</c>.</summary>
    internal IRequestSession? Session;

    /// <summary>The score-encryption key and letters.</summary>
    internal string? EncryptionKey, IvLetters;

    /// <summary>The HTTP client of this kit's transfers, built on first use from the options' handler and timeout.</summary>
    internal HttpClient Client
    {
        get
        {
            var c = _client;
            if (c is not null)
                return c;
            lock (_clientLock)
            {
                if (_client is not null)
                    return _client;
                c = Options.HttpHandler is { } handler
                    ? new HttpClient(handler, disposeHandler: false)
                    : new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) });
                c.Timeout = Options.Timeout;
                _client = c;
                return c;
            }
        }
    }

    /// <summary>Asset bundles loaded in this world, by address.</summary>
    internal readonly Dictionary<string, AssetBundle> Bundles = new(StringComparer.Ordinal);

    // ---- the data cache ----

    internal JsonValue? CacheKeysToRemove;
    internal Dictionary<string, object>? CacheLists;
    internal Dictionary<string, JsonValue>? CacheArrays;
    internal Carena.Engine.Services.IStoredSettings? CacheStore;
    internal bool CacheIndexRestored;

    // ---- the main-thread executor ----

    internal readonly ActionQueue UpdateQueue = new();
    internal readonly ActionQueue LateUpdateQueue = new();
    internal readonly ActionQueue FixedUpdateQueue = new();
    internal volatile MainThreadExecutor? Executor;
    internal volatile bool ExecutorCreated;

    /// <summary>Rejections of promises of this world that nothing has handled yet.</summary>
    internal UnobservedRejections Rejections { get; }

    // ---- the notification board ----

    internal Dictionary<string, NotificationPool>? NotificationPools;

    private void OnShutdown(World world)
    {
        UpdateQueue.Clear();
        LateUpdateQueue.Clear();
        FixedUpdateQueue.Clear();
        Executor = null;
        var client = Interlocked.Exchange(ref _client, null);
        // Transfers still running keep the client; only an idle client of our own is worth closing.
        if (Options.HttpHandler is null)
            client?.Dispose();
    }
}
