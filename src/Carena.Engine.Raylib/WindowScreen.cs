using Carena.Engine.Services;

namespace Carena.Engine.Raylib;

/// <summary>The window's drawing size in pixels, refreshed by the window host before every frame.</summary>
public sealed class WindowScreen : IScreen
{
    /// <summary>Creates a screen of a starting size.</summary>
    public WindowScreen(int width, int height) => Resize(width, height);

    /// <inheritdoc/>
    public int Width { get; private set; }

    /// <inheritdoc/>
    public int Height { get; private set; }

    /// <summary>Takes a new size; sizes below one pixel (a minimised window) keep the last good size.</summary>
    public void Resize(int width, int height)
    {
        if (width > 0 && height > 0)
        {
            Width = width;
            Height = height;
        }
    }
}
