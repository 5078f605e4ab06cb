using System.Numerics;
using Carena.Engine.Input;

namespace Carena.Desktop;

/// <summary>One timed event of an input script.</summary>
/// <param name="Time">Game time in seconds at which it happens.</param>
/// <param name="Kind">What happens.</param>
/// <param name="Key">The key, for key events (otherwise <see cref="Key.None"/>).</param>
/// <param name="Button">The pointer button, for button events of the pointer.</param>
/// <param name="Window">The window pixel (origin top-left, y down) of a move or click.</param>
/// <param name="Line">The script line it came from.</param>
/// <param name="Text">The characters typed, or the file of a screenshot (a full path).</param>
public readonly record struct InputEvent(
    double Time, InputEventKind Kind, Key Key, MouseButton? Button, Vector2 Window, int Line, string Text = "");
