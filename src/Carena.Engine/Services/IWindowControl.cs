namespace Carena.Engine.Services;

/// <summary>The window the game runs in, as the game's settings see it: fullscreen or not.</summary>
/// <remarks>The window backend installs it; headless runs have none. The backend remembers the choice across starts.</remarks>
public interface IWindowControl
{
    /// <summary>True while the window fills the screen.</summary>
    bool IsFullscreen { get; }

    /// <summary>Switches between a window and fullscreen (applied before the next frame is drawn).</summary>
    void SetFullscreen(bool fullscreen);
}
