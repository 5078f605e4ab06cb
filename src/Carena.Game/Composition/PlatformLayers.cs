using Carena.Engine.Platform;
using Korrin;
using Korrin.Module.AnalyticsModule;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The desktop's own platform layers of a world: the sponsor ads, the analytics file and the rate dialog.</summary>
/// <remarks>
/// Two environment variables change them, for tests and for players who want it: <c>CARENA_ADS=fail</c> makes
/// every ad load fail (as offline); <c>CARENA_ANALYTICS</c> picks where analytics events go: <c>server</c> (the kit's
/// server analytics service: batches to the app's server, kept in the data folder while offline), <c>file</c> (the
/// JSON-lines file) or <c>off</c> (none recorded); without it the server takes them when the kit has one, the file
/// otherwise. Any other value keeps the default and says so in the log. <see cref="WorldBuilder"/> installs them for
/// the profiles that have them, after the kit.
/// </remarks>
/// <param name="AnalyticsFolder">The folder of the analytics file (the user data folder).</param>
/// <param name="Environment">The environment lookup the switches are read through.</param>
public sealed record PlatformLayers(string AnalyticsFolder, Func<string, string?> Environment)
{
    /// <summary>The variable that makes ad loads fail ("fail").</summary>
    public const string AdsVariable = "CARENA_ADS";

    /// <summary>The variable that picks where analytics events go ("server", "file" or "off").</summary>
    public const string AnalyticsVariable = "CARENA_ANALYTICS";

    /// <summary>The layers of a user data folder, switched by the process's environment.</summary>
    public static PlatformLayers InFolder(string dataDir) => new(dataDir, System.Environment.GetEnvironmentVariable);

    /// <summary>True when the switch makes every ad load fail.</summary>
    public bool FailsAds => Environment?.Invoke(AdsVariable)?.Trim().Equals("fail", StringComparison.OrdinalIgnoreCase) == true;

    /// <summary>Installs the layers in a world.</summary>
    internal void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(Environment);
        bool failAds = Switch(world, AdsVariable, "fail", "normal");
        string analyticsChoice = AnalyticsChoice(world);
        bool analyticsOff = analyticsChoice == "off";

        var network = new SponsorAdNetwork(world, new SponsorAdSettings { FailLoads = failAds });
        world.Services.Set<IMobileAds>(new SponsorMobileAds(network));
        world.Services.Set<IAdMediation>(new SponsorAdMediation(network));
        IAnalyticsService analytics = analyticsChoice == "server"
            ? ServerAnalyticsService.ForKit(world, AnalyticsFolder, enabled: true)
            : new JsonLinesAnalyticsService(AnalyticsFolder, world.Log, enabled: !analyticsOff);
        world.Services.Set(analytics);
        world.Services.Set<IRateDialog>(new RateDialog(world));
        if (failAds)
            world.Log.Info($"{AdsVariable}=fail: every ad load fails.");
        if (analyticsOff)
            world.Log.Info($"{AnalyticsVariable}=off: no analytics event is written.");
    }

    // "server", "file" or "off": the variable's value, else the server when the kit has one.
    private string AnalyticsChoice(World world)
    {
        string? value = Environment(AnalyticsVariable)?.Trim().ToLowerInvariant();
        if (value is "server" or "file" or "off")
            return value;
        if (!string.IsNullOrEmpty(value) && value != "on")
            world.Log.Warning($"{AnalyticsVariable}={value} is not understood (use server, file or off); it is ignored.");
        var kit = world.Services.Find<KorrinKit>();
        return kit is { Options.Offline: false } && Korrin.API.SDKSettings.PROD_SERVER_URL is { Length: > 0 } ? "server" : "file";
    }

    // True for the switching value, false for none, empty or the default value; anything else is reported.
    private bool Switch(World world, string name, string on, string off)
    {
        string? value = Environment(name)?.Trim();
        if (string.IsNullOrEmpty(value) || value.Equals(off, StringComparison.OrdinalIgnoreCase))
            return false;
        if (value.Equals(on, StringComparison.OrdinalIgnoreCase))
            return true;
        world.Log.Warning($"{name}={value} is not understood (use {on} or {off}); it is ignored.");
        return false;
    }
}
