using Carena.Engine.Scene;
using Korrin.API;
using Korrin.Promises;
using Korrin.Tools.Engine;

namespace Korrin;

/// <summary>The kit in one world: its options, its HTTP client and its end with the world.</summary>
/// <remarks>
/// Each kit module keeps its per-world state in an internal class of its own (the cache's, the request layer's,
/// the executor's ...), made on first use through the world's services. The kit's static classes keep the
/// names callers use (<c>DataCache</c>, <c>Request</c>, <c>WebRequest</c>, <c>MainThreadExecutor</c> ...) and
/// work on the current world's state, so two worlds never share a cache, a session, a queue or a server choice.
/// A world runs the kit only once <see cref="Install"/> has given it its options: nothing makes a default kit.
/// </remarks>
public sealed class KorrinKit
{
    private const string NotInstalled = "The kit is not installed in this world ({0}): call KorrinKit.Install first.";

    private readonly object _clientLock = new();
    private HttpClient? _client;

    private KorrinKit(World world, KorrinOptions options)
    {
        World = world;
        Options = options;
    }

    /// <summary>The world this kit belongs to.</summary>
    public World World { get; }

    /// <summary>What the kit was told at installation.</summary>
    public KorrinOptions Options { get; }

    /// <summary>The kit of the current world.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread, or its kit is not installed.</exception>
    public static KorrinKit Current =>
        World.Current.Services.Find<KorrinKit>() ?? throw Missing("KorrinKit.Current");

    /// <summary>The kit of the current world, or null when no world is running on this thread or it runs without the kit.</summary>
    /// <remarks>For what has a fallback of its own without a kit (the device language read from the desktop's locale).</remarks>
    public static KorrinKit? CurrentOrNull => World.CurrentOrNull?.Services.Find<KorrinKit>();

    /// <summary>The kit of a world.</summary>
    /// <exception cref="InvalidOperationException">The kit is not installed in that world.</exception>
    public static KorrinKit Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<KorrinKit>() ?? throw Missing("KorrinKit.Of");
    }

    /// <summary>The kit of a world, for a module's state or front named in the message when the kit is missing.</summary>
    /// <exception cref="InvalidOperationException">The kit is not installed in that world.</exception>
    internal static KorrinKit Of(World world, string call) => world.Services.Find<KorrinKit>() ?? throw Missing(call);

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
        var kit = new KorrinKit(world, options);
        world.Services.Set(kit);
        world.ShuttingDown += kit.OnShutdown;
        // Other threads queue actions and record rejections: their state is made here, on the installing thread.
        ExecutorState.Of(world);
        UnobservedRejections.Of(world);
        return kit;
    }

    private static InvalidOperationException Missing(string call) => new(string.Format(null, NotInstalled, call));

    private static KorrinOptions WithCheckedServer(KorrinOptions o) =>
        o with { ServerUrl = SDKSettings.ValidateServerUrl(o.ServerUrl, o.ServerSource) };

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

    private void OnShutdown(World world)
    {
        var client = Interlocked.Exchange(ref _client, null);
        // Transfers still running keep the client; only an idle client of our own is worth closing.
        if (Options.HttpHandler is null)
            client?.Dispose();
    }
}
