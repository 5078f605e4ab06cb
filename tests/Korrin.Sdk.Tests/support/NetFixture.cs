/*
 * Puts the static state of the request, settings and cache classes into a known condition for a
 * network test, and resets handlers, hooks and the content folder on disposal. A test creates the
 * fixture, calls LoadSettings with its server address, starts a request, waits in StepUntilSettled
 * and reads the result through Outcome. Because that state is static, two fixtures alive at once
 * would overwrite each other's setup.
 */
using System.Diagnostics;
using Carena.Engine.Services;
using Korrin.API;
using Korrin.Module.Cache;
using Korrin.Promises;
using Korrin.Sdk.Tests.Threading;
using Korrin.Tools.NET;

namespace Korrin.Sdk.Tests.Support;

/// <summary>A headless game with a data cache, a temporary bundle folder and a settings file for the network tests.</summary>
public sealed class NetFixture : IDisposable
{
    public const string TestKey = "0123456789abcdef0123456789ABCDEF";
    public const string TestLetters = "QWERTYUIOP";

    public NetFixture()
    {
        // The random part of the name keeps parallel or aborted runs from sharing files.
        Folder = Path.Combine(Path.GetTempPath(), "carena-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        WebRequest.BundleCacheFolder = Path.Combine(Folder, "data", "bundles");
        WebRequest.dict.Clear();
        WebRequest.UseHandler(null);
        DataCache.Configure(Store, new ManualTime());
        DataCache.Initialize();
        Request.SdkExists = null;
        Request.InitSdk = null;
        SDKSettings.ResetServerChoice();
        Request.SystemLanguage = () => "en";
        SDKSettings.VersionSource = () => "1.2.3";
    }

    public KitHost Kit { get; } = new();

    public MemoryStoredSettings Store { get; } = new();

    public string Folder { get; }

    /// <summary>Writes a settings file into a content folder and loads it.</summary>
    public SDKSettings LoadSettings(string serverUrl, string? appSlug = null, SessionStub? session = null)
    {
        string content = Path.Combine(Folder, "content");
        Directory.CreateDirectory(content);
        // The fragment brings its own trailing comma, so leaving it out still gives valid JSON.
        // Values are inserted unescaped, so arguments must not contain quotes or backslashes.
        string slug = appSlug is null ? "" : $"\"AppSlug\":\"{appSlug}\",";
        File.WriteAllText(Path.Combine(content, SDKSettings.AssetName + ".json"),
            $"{{{slug}\"EncryptionKey\":\"{TestKey}\",\"IpLocal\":\"127.0.0.1\",\"ServerUrl\":\"{serverUrl}\",\"IvLetters\":\"{TestLetters}\"}}");
        // Load reads from this folder, so the file must be written and the folder set before the
        // call.
        SDKSettings.ContentFolder = content;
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
            Thread.Yield();
        }
    }

    /// <summary>
    /// Call it after the promise has settled: a pending one gives the default value and no error,
    /// which for an int looks like a resolved 0.
    /// </summary>
    public static (T? Value, Exception? Error) Outcome<T>(IPromise<T> promise)
    {
        T? value = default;
        Exception? error = null;
        promise.Then(v => value = v, e => error = e);
        return (value, error);
    }

    public void Dispose()
    {
        WebRequest.UseHandler(null);
        WebRequest.dict.Clear();
        Request.SdkExists = null;
        Request.InitSdk = null;
        SDKSettings.ContentFolder = Path.Combine(AppContext.BaseDirectory, "content");
        DataCache.Configure(new MemoryStoredSettings());
        Kit.Dispose();
        // A file still in use must not fail a finished test, so an IOException leaves the folder
        // behind; other exceptions still surface.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public sealed class SessionStub : IRequestSession
{
    public string? DeviceId { get; set; }
    public string? Id { get; set; }
    public string? Token { get; set; }
}
