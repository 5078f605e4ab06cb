using Carena.Engine.Scene;
using Korrin;

namespace Carena.Game;

/// <summary>What the game knows of the platform it runs on: which one, its version and its streaming-assets folder.</summary>
/// <remarks>The composition root puts one in the world's services; without one the game takes itself for the desktop build.</remarks>
public sealed class PlatformInfo
{
    /// <summary>Name of the streaming-assets folder inside the content folder.</summary>
    public const string StreamingAssetsName = "streaming-assets";

    /// <summary>The platform.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>The folder of files shipped beside the game that are read at run time (the tutorial video ...), or null.</summary>
    public string? StreamingAssetsFolder { get; init; }

    /// <summary>The platform of a world (the desktop when none is set).</summary>
    public static PlatformInfo Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<PlatformInfo>() ?? Desktop;
    }

    /// <summary>The desktop build without a streaming-assets folder.</summary>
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
