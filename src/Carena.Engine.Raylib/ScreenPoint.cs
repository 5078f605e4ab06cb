using System.Numerics;

namespace Carena.Engine.Raylib;

/// <summary>Converts between window pixels (origin top-left, y down) and the engine's screen pixels (origin bottom-left, y up).</summary>
public static class ScreenPoint
{
    /// <summary>The engine's screen point for a window pixel position, in a window of some height.</summary>
    public static Vector2 FromWindow(Vector2 window, int height) => new(window.X, height - window.Y);

    /// <summary>The window pixel position of an engine screen point, in a window of some height.</summary>
    public static Vector2 ToWindow(Vector2 screen, int height) => new(screen.X, height - screen.Y);
}
