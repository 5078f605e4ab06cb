namespace Carena.Engine.Services;

/// <summary>The size of the game's drawing surface in pixels (the window, or a fixed size when headless).</summary>
/// <remarks>Screen positions everywhere in the engine are pixels with (0, 0) at the bottom-left corner and y going up.</remarks>
public interface IScreen
{
    /// <summary>Width in pixels.</summary>
    int Width { get; }

    /// <summary>Height in pixels.</summary>
    int Height { get; }
}
