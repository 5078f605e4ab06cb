namespace Carena.Engine.Services;

/// <summary>Told by the game while an opaque screen covers the whole window (a full-screen menu, the loading screen):
/// the window backend then leaves the scene undrawn, which no one could see.</summary>
public interface ISceneCover
{
    /// <summary>True while the scene is hidden behind an opaque full-window screen.</summary>
    bool CoversScene { get; }
}
