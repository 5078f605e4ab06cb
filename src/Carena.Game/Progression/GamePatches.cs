using Carena.Engine.Scene;
using Korrin.Module.Patching;

namespace Carena.Game;

/// <summary>The game's one-time data migrations, keyed by the version that introduced them, applied at start-up.</summary>
/// <remarks>
/// A device that never stored a patched version is taken to be at <see cref="FirstVersion"/>, the version that
/// predates patching, so every later patch runs once at its first start; patches therefore expect values that may
/// be absent. A patch for a new version goes into <see cref="Patches"/> under that version.
/// </remarks>
public static class GamePatches
{
    /// <summary>The version assumed for a device that never stored one.</summary>
    public const string FirstVersion = "1.0";

    /// <summary>The game's patches by version: 1.0 is the baseline and changes nothing.</summary>
    public static IReadOnlyDictionary<string, Action> Patches { get; } = new Dictionary<string, Action>(StringComparer.Ordinal)
    {
        [FirstVersion] = () => { },
    };

    /// <summary>Applies the patches that are due. A bad stored version or a failing patch is logged and the game goes on
    /// (the version is stored first, so it is not retried at every start).</summary>
    public static void Register()
    {
        try
        {
            PatchingApplier.RegisterPatches(Patches, FirstVersion);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Current.Log.Error("Error:the version patches stopped: " + e.Message);
        }
    }
}
