using Carena.Engine.Platform;
using Carena.Engine.Scene;

namespace Carena.Desktop;

/// <summary>Installs the desktop's own platform layers in a world: the sponsor ads, the analytics file and the rate dialog.</summary>
/// <remarks>
/// Two environment variables change them, for tests and for players who want it: <c>CARENA_ADS=fail</c> makes
/// every ad load fail (as offline), <c>CARENA_ANALYTICS=off</c> switches the analytics file off. Any other value
/// keeps the default and says so in the log.
/// </remarks>
public static class PlatformServices
{
    /// <summary>The variable that makes ad loads fail ("fail").</summary>
    public const string AdsVariable = "CARENA_ADS";

    /// <summary>The variable that switches analytics off ("off").</summary>
    public const string AnalyticsVariable = "CARENA_ANALYTICS";

    /// <summary>Installs the services for a world whose user data folder is <paramref name="dataDir"/>.</summary>
    public static void Install(World world, string dataDir) =>
        Install(world, dataDir, Environment.GetEnvironmentVariable);

    /// <summary>Installs the services, reading the switches through an environment lookup.</summary>
    public static void Install(World world, string dataDir, Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(getEnvironment);
        bool failAds = Switch(world, getEnvironment, AdsVariable, "fail", "normal");
        bool analyticsOff = Switch(world, getEnvironment, AnalyticsVariable, "off", "on");

        var network = new SponsorAdNetwork(world, new SponsorAdSettings { FailLoads = failAds });
        world.Services.Set<IMobileAds>(new SponsorMobileAds(network));
        world.Services.Set<IAdMediation>(new SponsorAdMediation(network));
        var analytics = new JsonLinesAnalyticsService(dataDir, world.Log, enabled: !analyticsOff);
        world.Services.Set<IAnalyticsService>(analytics);
        world.Services.Set<IRateDialog>(new RateDialog(world));
        if (failAds)
            world.Log.Info($"{AdsVariable}=fail: every ad load fails.");
        if (analyticsOff)
            world.Log.Info($"{AnalyticsVariable}=off: no analytics event is written.");
    }

    // True for the switching value, false for none, empty or the default value; anything else is reported.
    private static bool Switch(World world, Func<string, string?> getEnvironment, string name, string on, string off)
    {
        string? value = getEnvironment(name)?.Trim();
        if (string.IsNullOrEmpty(value) || value.Equals(off, StringComparison.OrdinalIgnoreCase))
            return false;
        if (value.Equals(on, StringComparison.OrdinalIgnoreCase))
            return true;
        world.Log.Warning($"{name}={value} is not understood (use {on} or {off}); it is ignored.");
        return false;
    }
}
