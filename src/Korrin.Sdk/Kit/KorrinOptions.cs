using System.Reflection;
using Carena.Engine.Services;
using Korrin.Promises;

namespace Korrin;

/// <summary>Everything the kit is told from outside: which server, the limits of transfers, its hooks, the cache's store and the clock.</summary>
/// <remarks>
/// Handed to <see cref="KorrinKit.Install"/> once, in the composition root (or by a test), and never changed
/// afterwards. A world whose kit was never installed has no kit: the kit's fronts that need one throw, naming the call.
/// </remarks>
public sealed record KorrinOptions
{
    /// <summary>The folder settings files are read from (the content folder beside the executable unless set).</summary>
    public string ContentFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>An API server address that replaces the one the settings file names (the hosted server, or one given on the command line).</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Where <see cref="ServerUrl"/> came from, for messages ("the command line" unless set).</summary>
    public string ServerSource { get; init; } = "the command line";

    /// <summary>True runs the kit without an API server: every call fails at once as offline.</summary>
    public bool Offline { get; init; }

    /// <summary>The stored settings the data cache works over; null takes the world's stored settings.</summary>
    public IStoredSettings? Store { get; init; }

    /// <summary>The clock of time stamps and cache lifetimes.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The handler every transfer goes through (tests point it anywhere); null uses the network.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>Time a transfer may take before it fails.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest JSON answer read, in bytes.</summary>
    public long MaxAnswerBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>Largest image read, in bytes.</summary>
    public long MaxImageBytes { get; init; } = 16L * 1024 * 1024;

    /// <summary>Largest asset bundle read, in bytes.</summary>
    public long MaxBundleBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>The folder asset bundles are kept in between runs; null keeps them in memory only.</summary>
    public string? BundleCacheFolder { get; init; }

    /// <summary>The device's language: a locale name ("fr_FR.UTF-8", "pt_BR", "zh_CN"), a language code ("fr") or a language's name.</summary>
    /// <remarks>Read from the desktop's locale variables unless set (the program's --language sets it). Lookups and the
    /// requests' "language" field both read it through <c>LanguageConverter</c>, so they always agree.</remarks>
    public Func<string> SystemLanguage { get; init; } = DefaultLanguage;

    /// <summary>The folder of the files shipped with the application (streaming assets); null is "streaming-assets" in the content folder.</summary>
    /// <remarks>A folder address with "://" is read by HTTP requests, as on a phone where the folder is inside the package.</remarks>
    public string? StreamingAssetsFolder { get; init; }

    /// <summary>The kind of build for the kit's per-build tools (<c>Disabler</c>): the desktop counts as the web build, the other keyboard-and-mouse one.</summary>
    public Tools.Engine.Plateform BuildPlatform { get; init; } = Tools.Engine.Plateform.Web;

    /// <summary>The streaming-assets folder in use: <see cref="StreamingAssetsFolder"/>, else "streaming-assets" in the content folder.</summary>
    public string StreamingAssets => StreamingAssetsFolder ?? Path.Combine(ContentFolder, "streaming-assets");

    /// <summary>The application's version text as the platform reports it (the entry assembly's version unless set).</summary>
    public Func<string?> Version { get; init; } = DefaultVersion;

    /// <summary>A test's override of whether the SDK counts as started for a call that needs it; null asks the request layer (initialised by the SDK's start, or directly).</summary>
    public Func<bool>? SdkExists { get; init; }

    /// <summary>A test's override of how a call that needs the SDK starts it; null runs <c>SDK.Start</c> (the world's instance, made on its first start).</summary>
    public Func<IPromise>? InitSdk { get; init; }

    /// <summary>The address of the app store whose details page the rating pop-up opens (a setting of the build).</summary>
    public string StoreAddress { get; init; } = "https://play.example";

    /// <summary>The application's identifier in the app store (its details page is the store's address, "/store/apps/details?id=" and this).</summary>
    public string ApplicationIdentifier { get; init; } = "example.korrin.carena";

    /// <summary>The name of the empty, persistent object the analytics center makes for the attribution analytics service.</summary>
    public string AttributionHostName { get; init; } = "KorrinAttributionHost";

    /// <summary>The Facebook Graph address profile pictures are read from (tests point it at a server of their own).</summary>
    public string FacebookGraphUrl { get; init; } = "https://graph.facebook.com/";

    /// <summary>The file of remote settings used when the server cannot give them; null is "remote-settings.json" in the content folder.</summary>
    public string? RemoteSettingsFile { get; init; }

    /// <summary>The seed of the A/B test group draws; null takes the world's random seed, so a seeded run's groups follow from its seed alone.</summary>
    /// <remarks>The draws have a random source of their own and never shift the world's random numbers. The interactive
    /// desktop game sets a seed from the system's random generator, so that installations spread over the groups.</remarks>
    public int? ABTestSeed { get; init; }

    /// <summary>The desktop's locale: the first of LC_ALL, LC_MESSAGES and LANG that is set, else "" (a language the device cannot name).</summary>
    public static string DefaultLanguage() =>
        Module.Language.LanguageConverter.LocaleFromEnvironment(Environment.GetEnvironmentVariable) ?? "";

    /// <summary>The entry assembly's informational version without its build suffix, else its version, else null.</summary>
    public static string? DefaultVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        string? info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? info[..plus] : info;
        }
        return asm?.GetName().Version?.ToString();
    }
}
