using Carena.Engine.Scene;
using Korrin;

namespace Carena.Game;

/// <summary>What the game knows of the platform it runs on: which one, its version and its streaming-assets folder.</summary>
/// <remarks>Every world gets one from its profile (<see cref="WorldBuilder"/>); a world without one is a mistake, reported by <see cref="Of"/>.</remarks>
public sealed class PlatformInfo
{
    /// <summary>Name of the streaming-assets folder inside the content folder.</summary>
    public const string StreamingAssetsName = "streaming-assets";

    /// <summary>The platform.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>The folder of files shipped beside the game that are read at run time (the tutorial video ...), or null.</summary>
    public string? StreamingAssetsFolder { get; init; }

    /// <summary>The platform of a world.</summary>
    /// <exception cref="InvalidOperationException">The world has none (it was not built by <see cref="WorldBuilder"/>).</exception>
    public static PlatformInfo Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<PlatformInfo>()
               ?? throw new InvalidOperationException("PlatformInfo is not installed in this world (PlatformInfo.Of)");
    }

    /// <summary>The desktop build without a streaming-assets folder (the tests' and benchmarks' platform).</summary>
    public static PlatformInfo Desktop { get; } = new();

    /// <summary>The desktop build over a content folder (its streaming assets are in "streaming-assets" inside it).</summary>
    public static PlatformInfo ForContent(string contentFolder) => new()
    {
        Platform = RuntimePlatform.Desktop,
        StreamingAssetsFolder = Path.Combine(Path.GetFullPath(contentFolder), StreamingAssetsName),
    };

    /// <summary>The application's version text as the kit reports it, or "" when unknown.</summary>
    public static string VersionOf(World world) => KorrinKit.Of(world).Options.Version() ?? "";
}
