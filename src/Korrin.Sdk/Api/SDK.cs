using System.Collections;
using System.Globalization;
using Carena.Engine.Routines;
using Carena.Engine.Scene;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Promises;
using Korrin.Tools.Engine;
using Korrin.Tools.NET;

namespace Korrin.API;

/// <summary>The entry point of the online services: loads the settings, wires the API client to the session and makes sure a user is logged in.</summary>
/// <remarks>
/// One instance per world, made by the world's first <see cref="Start"/> (the kit's own start of a call that needs
/// the SDK goes through it too), so <see cref="IsInitialized"/> is true from then on, before the start has
/// finished. The first <see cref="Init"/> resumes the stored session by reloading the profile, or opens an
/// anonymous account; later calls resolve at once. When that anonymous account cannot be opened (the server down
/// at launch), it is tried again in the background, after <see cref="FirstRetryDelay"/> and then twice as long each
/// time up to <see cref="MaxRetryDelay"/> (real time, so a paused game goes on trying), until it opens: a server
/// that comes back within the run gets the run's score and saves. One attempt is under way at a time, and calls
/// made meanwhile wait for it, so nothing is sent twice.
/// </remarks>
public sealed class SDK
{
    /// <summary>The wait before the first new attempt at the start's anonymous account.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait between two attempts.</summary>
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(60);

    private readonly World _world;
    private IPromise<LoginResponse>? _starting;

    private SDK(World world) => _world = world;

    /// <summary>The current world's instance.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread, or the SDK was not started in it.</exception>
    public static SDK Instance =>
        World.Current.Services.Find<SDK>()
        ?? throw new InvalidOperationException("SDK is not installed in this world (SDK.Instance): call SDK.Start first.");

    /// <summary>Starts the current world's online services (<see cref="Init"/>), making its instance on the first call.</summary>
    /// <remarks>The one place an SDK comes into being; a later call runs <see cref="Init"/> of the same instance.</remarks>
    /// <exception cref="InvalidOperationException">No world is running on this thread, or its kit is not installed.</exception>
    public static IPromise<LoginResponse> Start()
    {
        var world = World.Current;
        _ = KorrinKit.Of(world, "SDK.Start");
        return world.Services.GetOrAdd(static w => new SDK(w)).Init();
    }

    /// <summary>True once the current world's instance exists (it does not wait for <see cref="Init"/>).</summary>
    public static bool IsInitialized => Find() is not null;

    /// <summary>The player's account with its session; made by <see cref="Init"/>.</summary>
    public Account? Account { get; private set; }

    /// <summary>The notification holder; made by <see cref="Init"/>.</summary>
    public Notifications? Notifications { get; private set; }

    /// <summary>The picture and bundle downloader; made by <see cref="Init"/>.</summary>
    public Media? Media { get; private set; }

    /// <summary>The loaded settings record; null until <see cref="Init"/> has loaded it.</summary>
    public SDKSettings? Settings { get; private set; }

    /// <summary>The current world's instance, or null (never makes one).</summary>
    internal static SDK? Find() => World.CurrentOrNull?.Services.Find<SDK>();

    /// <summary>A world's instance, or null (never makes one).</summary>
    internal static SDK? Find(World world) => world.Services.Find<SDK>();

    /// <summary>The first initialisation while it still waits for the server, or null.</summary>
    internal IPromise<LoginResponse>? Starting =>
        _starting is { State: PromiseState.Pending } pending ? pending : null;

    /// <summary>Starts the online services: cache, settings, account, API client, then the anonymous account or the profile reload.</summary>
    /// <remarks>
    /// Once the settings are loaded, a call resolves at once with <see cref="LoginResponse.ValidResponse"/>, even
    /// while the first one still waits. A settings file that cannot be read rejects, and the next call tries again.
    /// </remarks>
    public IPromise<LoginResponse> Init()
    {
        DataCache.Initialize();
        if (Settings is not null)
            return Promise<LoginResponse>.Resolved(LoginResponse.ValidResponse);
        SDKSettings settings;
        try
        {
            settings = SDKSettings.Load();
        }
        catch (SettingsException e)
        {
            return Promise<LoginResponse>.Rejected(e);
        }
        Settings = settings;
        Account = new Account();
        Notifications = new Notifications();
        // The world's downloader, which pictures asked for before the start already use.
        Media ??= Media.Current;
        Request.Initialize(settings, Account.Session);
        IPromise<LoginResponse> started;
        if (!Account.Session.IsOpen)
        {
            started = Account.CreateAnonymous();
            started.Then(_ => { }, e => RetryLater(e, FirstRetryDelay));
        }
        else
        {
            var reloaded = new Promise<LoginResponse>();
            Account.ReloadMyself().Then(_ => reloaded.TryResolve(LoginResponse.ValidResponse), e => reloaded.TryReject(e));
            started = reloaded;
        }
        // Set once the start's own call has gone out, so that call never waits for itself.
        _starting = started;
        return started;
    }

    /// <summary>Number of attempts at the start's anonymous account made after the first one failed.</summary>
    public int StartRetries { get; private set; }

    private void RetryLater(Exception error, TimeSpan delay)
    {
        // Offline, or a world whose kit has gone with it, tries nothing; nor does an account opened meanwhile.
        if (_world.Services.Find<KorrinKit>() is not { Options.Offline: false } || Account is not { } account || account.Session.IsOpen)
            return;
        _world.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"The account could not be opened ({error.Message}); it is tried again in {delay.TotalSeconds:0} s."));
        MainThreadExecutor.executeCoroutine(ExecutorState.Of(_world), RetryAfter(account, delay));
    }

    private IEnumerator RetryAfter(Account account, TimeSpan delay)
    {
        yield return new WaitForRealSeconds((float)delay.TotalSeconds);
        // An account opened meanwhile (a login) ends the attempts.
        if (account.Session.IsOpen)
            yield break;
        StartRetries++;
        var attempt = account.CreateAnonymousForThisRun();
        // Calls made while this attempt waits are sent once it has settled, with its session.
        _starting = attempt;
        var next = delay * 2 < MaxRetryDelay ? delay * 2 : MaxRetryDelay;
        attempt.Then(
            _ => _world.Log.Info("The account is open: the server answered again."),
            e => RetryLater(e, next));
    }

    /// <summary>Posts an empty form to the server's root address and logs the outcome.</summary>
    public static void Ping()
    {
        var state = RequestState.Current;
        var log = state.Kit.World.Log;
        if (state.ServerUrl is not { } root)
        {
            log.Error("Error : " + (state.Kit.Options.Offline ? "the kit runs offline." : "no server address is known."));
            return;
        }
        WebRequest.PostRequest(root + "/", JsonValue.NewObject())
            .Then(answer => log.Info("Success : " + answer), e => log.Error("Error : " + e));
    }

    /// <summary>Removes what the data cache does not keep on logout, then saves the session again.</summary>
    public void ClearCache()
    {
        DataCache.RemoveAll();
        Account?.Session.Save();
    }
}
