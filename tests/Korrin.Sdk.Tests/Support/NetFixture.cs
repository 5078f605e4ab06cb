using System.Diagnostics;
using Carena.Engine.Services;
using Korrin.API;
using Korrin.Module.Cache;
using Korrin.Promises;
using Korrin.Sdk.Tests.Threading;

namespace Korrin.Sdk.Tests.Support;

/// <summary>A headless game with a data cache, a temporary bundle folder and a settings file for the network tests.</summary>
public sealed class NetFixture : IDisposable
{
    public const string TestKey = "0123456789abcdef0123456789ABCDEF";
    public const string TestLetters = "QWERTYUIOP";

    public NetFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "carena-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Kit = new KitHost(options: Options);
        DataCache.Initialize();
    }

    /// <summary>The options every fixture's kit starts with: its store, clock, bundle and content folders, English, version 1.2.3.</summary>
    public KorrinOptions Options => new()
    {
        Store = Store,
        Time = Time,
        BundleCacheFolder = Path.Combine(Folder, "data", "bundles"),
        ContentFolder = Path.Combine(Folder, "content"),
        SystemLanguage = () => "en",
        Version = () => "1.2.3",
    };

    public KitHost Kit { get; private set; }

    public MemoryStoredSettings Store { get; } = new();

    public ManualTime Time { get; } = new();

    public string Folder { get; }

    /// <summary>Starts the game again (same store and folders) with the kit's options changed by a test.</summary>
    public void Restart(Func<KorrinOptions, KorrinOptions> change)
    {
        Kit.Dispose();
        Kit = new KitHost(options: change(Options));
        DataCache.Initialize();
    }

    /// <summary>Writes a settings file into the content folder (the SDK's start loads it).</summary>
    public void WriteSettings(string serverUrl, string? appSlug = null)
    {
        string content = Kit.Kit.Options.ContentFolder;
        Directory.CreateDirectory(content);
        string slug = appSlug is null ? "" : $"\"AppSlug\":\"{appSlug}\",";
        File.WriteAllText(Path.Combine(content, SDKSettings.AssetName + ".json"),
            $"{{{slug}\"EncryptionKey\":\"{TestKey}\",\"IpLocal\":\"127.0.0.1\",\"ServerUrl\":\"{serverUrl}\",\"IvLetters\":\"{TestLetters}\"}}");
    }

    /// <summary>Writes a settings file into the content folder and loads it.</summary>
    public SDKSettings LoadSettings(string serverUrl, string? appSlug = null, SessionStub? session = null)
    {
        WriteSettings(serverUrl, appSlug);
        var settings = SDKSettings.Load();
        Request.Initialize(settings, session);
        return settings;
    }

    /// <summary>Steps frames until the promise settles: the transfer itself runs on real sockets, so this waits for I/O, bounded.</summary>
    public void StepUntilSettled<T>(IPromise<T> promise, double maxRealSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (promise.State == PromiseState.Pending)
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxRealSeconds, "The transfer did not end.");
            Kit.Step();
            IoWait.Pause();
        }
    }

    /// <summary>Steps frames until a condition holds; transfers run on real sockets meanwhile, bounded in real time.</summary>
    public void StepUntil(Func<bool> condition, double maxRealSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxRealSeconds, "The condition did not come true.");
            Kit.Step();
            IoWait.Pause();
        }
    }

    public static (T? Value, Exception? Error) Outcome<T>(IPromise<T> promise)
    {
        T? value = default;
        Exception? error = null;
        promise.Then(v => value = v, e => error = e);
        return (value, error);
    }

    public void Dispose()
    {
        Kit.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public sealed class SessionStub : IRequestSession
{
    public string? DeviceId { get; set; }
    public string? Id { get; set; }
    public string? Token { get; set; }
}
