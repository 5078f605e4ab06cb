namespace Carena.Engine.Services;

/// <summary>Saves what the window shows: the window backend installs it; headless runs have none.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the frame being drawn now (or the next one, when asked between frames) as a PNG file at a full path.</summary>
    void Capture(string path);
}
