/*
 * Polls the graphics library once per frame and writes the results into an InputState. Feed goes
 * through fixed tables that pair engine keys and buttons with the library's, then copies pointer,
 * wheel, typed characters and the gamepad. The gamepad comes last because Feed returns early when
 * none is connected. ToLibraryKey reads the same key table, so a key missing there is neither fed
 * nor found.
 */
using System.Numerics;
using Carena.Engine.Input;
using static Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Carena.Engine.Raylib;

/// <summary>Copies the window's keyboard, pointer, wheel, typed text and first gamepad into the engine's input each frame.</summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, RlKey Rl)[] Keys = BuildKeys();

    private static readonly (MouseButton Button, RlMouse Rl)[] MouseButtons =
        [(MouseButton.Left, RlMouse.Left), (MouseButton.Right, RlMouse.Right), (MouseButton.Middle, RlMouse.Middle)];

    /// <summary>
    /// Face buttons are paired by position, so A is the lower one whatever is printed on the pad.
    /// The library's first trigger pair is the shoulder buttons, and the second pair is not mapped.
    /// </summary>
    private static readonly (GamepadButton Button, RlPad Rl)[] PadButtons =
    [
        (GamepadButton.A, RlPad.RightFaceDown), (GamepadButton.B, RlPad.RightFaceRight),
        (GamepadButton.X, RlPad.RightFaceLeft), (GamepadButton.Y, RlPad.RightFaceUp),
        (GamepadButton.LeftShoulder, RlPad.LeftTrigger1), (GamepadButton.RightShoulder, RlPad.RightTrigger1),
        (GamepadButton.Back, RlPad.MiddleLeft), (GamepadButton.Start, RlPad.MiddleRight),
        (GamepadButton.DPadUp, RlPad.LeftFaceUp), (GamepadButton.DPadDown, RlPad.LeftFaceDown),
        (GamepadButton.DPadLeft, RlPad.LeftFaceLeft), (GamepadButton.DPadRight, RlPad.LeftFaceRight),
        (GamepadButton.LeftStick, RlPad.LeftThumb), (GamepadButton.RightStick, RlPad.RightThumb),
    ];

    /// <summary>Feeds what the window saw since the last frame into an input state.</summary>
    /// <param name="input">The world's input.</param>
    /// <param name="windowHeight">The window's height, to turn pointer positions into the engine's bottom-up pixels.</param>
    public void Feed(InputState input, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var (key, rl) in Keys)
        {
            // A press and release between two frames still counts as a press.
            if (IsKeyPressed(rl))
                input.SetKey(key, true);
            // The real state is set last: a quick tap gives true and then false within one frame,
            // while a held key simply stays true.
            input.SetKey(key, IsKeyDown(rl));
        }
        foreach (var (button, rl) in MouseButtons)
        {
            // Same order as for keys, so a click shorter than a frame is not lost.
            if (IsMouseButtonPressed(rl))
                input.SetMouseButton(button, true);
            input.SetMouseButton(button, IsMouseButtonDown(rl));
        }
        input.SetPointerPosition(ScreenPoint.FromWindow(GetMousePosition(), windowHeight));
        float wheel = GetMouseWheelMove();
        if (wheel != 0f)
            input.AddWheel(wheel);
        // The library queues typed characters and returns 0 once the queue is empty. Looping until
        // then keeps fast typing complete and in order.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            AddCodepoint(input, c);

        bool pad = IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (!pad)
        {
            // The stick is centred when no pad is there, otherwise its last tilt would go on
            // steering after an unplug.
            input.LeftStick = Vector2.Zero;
            return;
        }
        foreach (var (button, rl) in PadButtons)
        {
            if (IsGamepadButtonPressed(0, rl))
                input.SetGamepadButton(button, true);
            input.SetGamepadButton(button, IsGamepadButtonDown(0, rl));
        }
        // The library's stick y grows downward; the engine's grows upward.
        input.LeftStick = new Vector2(GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX),
            -GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
    }

    /// <summary>The library's key for an engine key, or <see cref="RlKey.Null"/> when it has none.</summary>
    public static RlKey ToLibraryKey(Key key)
    {
        foreach (var (k, rl) in Keys)
            if (k == key)
                return rl;
        return RlKey.Null;
    }

    private static void AddCodepoint(InputState input, int codepoint)
    {
        // Skips values outside Unicode and lone surrogate halves, which are not characters by
        // themselves.
        if (codepoint < 0 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF)
            return;
        if (codepoint < 0x10000)
        {
            input.AddText((char)codepoint);
            return;
        }
        // Characters above U+FFFF go in as two UTF-16 units, high half first. U+1F600 leaves
        // 0xF600, whose upper bits give 0xD83D and lower ten bits 0xDE00.
        int v = codepoint - 0x10000;
        input.AddText((char)(0xD800 + (v >> 10)));
        input.AddText((char)(0xDC00 + (v & 0x3FF)));
    }

    private static (Key, RlKey)[] BuildKeys()
    {
        var list = new List<(Key, RlKey)>();
        // Counting up from the first member relies on both enums listing letters, digits and
        // function keys consecutively and in the same order. Reordering the engine's Key would
        // silently pair wrong keys.
        for (int i = 0; i < 26; i++)
            list.Add((Key.A + i, RlKey.A + i));
        for (int i = 0; i < 10; i++)
            list.Add((Key.Digit0 + i, RlKey.Zero + i));
        for (int i = 0; i < 12; i++)
            list.Add((Key.F1 + i, RlKey.F1 + i));
        // These keys have no common order in the two enums, so each pair is written out. A new
        // engine key needs an entry here to reach the game.
        list.AddRange(
        [
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape),
            (Key.Backspace, RlKey.Backspace), (Key.Tab, RlKey.Tab), (Key.Left, RlKey.Left), (Key.Right, RlKey.Right),
            (Key.Up, RlKey.Up), (Key.Down, RlKey.Down), (Key.Insert, RlKey.Insert), (Key.Delete, RlKey.Delete),
            (Key.Home, RlKey.Home), (Key.End, RlKey.End), (Key.PageUp, RlKey.PageUp), (Key.PageDown, RlKey.PageDown),
            (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift),
            (Key.LeftControl, RlKey.LeftControl), (Key.RightControl, RlKey.RightControl),
            (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt), (Key.CapsLock, RlKey.CapsLock),
            (Key.Minus, RlKey.Minus), (Key.Equals, RlKey.Equal), (Key.LeftBracket, RlKey.LeftBracket),
            (Key.RightBracket, RlKey.RightBracket), (Key.Semicolon, RlKey.Semicolon),
            (Key.Apostrophe, RlKey.Apostrophe), (Key.Comma, RlKey.Comma), (Key.Period, RlKey.Period),
            (Key.Slash, RlKey.Slash), (Key.Backslash, RlKey.Backslash), (Key.Grave, RlKey.Grave),
        ]);
        return [.. list];
    }
}
