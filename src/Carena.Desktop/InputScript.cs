using Carena.Engine.Hosting;
using System.Globalization;
using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Raylib;
using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Desktop;

/// <summary>Timed input events read from a text file and fed to the world's input as game time reaches them.</summary>
/// <remarks>
/// <para>One event per line: a time in seconds of the run's clock (game time at normal speed, still running while
/// the game is paused), then <c>down KEY</c>, <c>up KEY</c>, <c>press KEY</c>,
/// <c>move X Y</c>, <c>click X Y</c>, <c>type TEXT</c> (characters into the field being edited) or
/// <c>shot FILE.png</c> (the frame saved as a PNG, a path relative to the script's folder). Keys are the engine's key names (Space, A, Enter, Left, F1 ...) or
/// MouseLeft, MouseRight and MouseMiddle. X and Y are window pixels from the top-left corner, as a screenshot
/// reads. Blank lines and lines starting with '#' are skipped.</para>
/// <para>A press or click goes up again at the frame after the one it went down in, so it is seen held for a frame.</para>
/// </remarks>
public sealed class InputScript : IFrameHook
{
    private const double Tolerance = 1e-9;

    private readonly InputEvent[] _events;
    private readonly List<InputEvent> _releases = [];
    private int _next;

    private InputScript(InputEvent[] events) => _events = events;

    /// <summary>The events, in the order they are played.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Events not played yet.</summary>
    public int Remaining => _events.Length - _next;

    /// <summary>Reads a script file.</summary>
    /// <exception cref="InputScriptException">The file cannot be read or has a bad line.</exception>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"Cannot read the input script {path}: {Reasons.Of(e)}.");
        }
        return Parse(text, path, Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Reads a script's text; the name is used in error messages.</summary>
    /// <exception cref="InputScriptException">A line is not a valid event.</exception>
    public static InputScript Parse(string text, string name, string? folder = null)
    {
        folder ??= Directory.GetCurrentDirectory();
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<InputEvent>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            events.Add(ParseLine(line, i + 1, name, folder));
        }
        // Played in time order; events of the same time keep the order of their lines.
        var sorted = events.ToArray();
        var keys = new (double, int)[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
            keys[i] = (sorted[i].Time, sorted[i].Line);
        Array.Sort(keys, sorted);
        return new InputScript(sorted);
    }

    /// <inheritdoc/>
    public void BeforeFrame(World world, double frameDelta)
    {
        ArgumentNullException.ThrowIfNull(world);
        var input = InputState.Of(world);
        int height = world.Services.TryGet<IScreen>(out var screen) ? screen.Height : HeadlessScreen.DefaultHeight;
        foreach (var r in _releases)
            Release(input, r);
        _releases.Clear();
        // The run's clock, not game time: a script must be able to resume a game it paused.
        double frameTime = world.Time.RealTimeSinceStartup + frameDelta;
        while (_next < _events.Length && _events[_next].Time <= frameTime + Tolerance)
        {
            var e = _events[_next++];
            Apply(world, input, e, height);
        }
    }

    private void Apply(World world, InputState input, in InputEvent e, int height)
    {
        switch (e.Kind)
        {
            case InputEventKind.Type:
                input.AddText(e.Text);
                break;
            case InputEventKind.Shot:
                if (world.Services.Find<IScreenCapture>() is { } capture)
                    capture.Capture(e.Text);
                else
                    world.Log.Warning($"No window to take the screenshot {e.Text} of (line {e.Line} of the input script).");
                break;
            case InputEventKind.Down:
                Hold(input, e, true);
                break;
            case InputEventKind.Up:
                Hold(input, e, false);
                break;
            case InputEventKind.Press:
                Hold(input, e, true);
                _releases.Add(e);
                break;
            case InputEventKind.Move:
                input.SetPointerPosition(ScreenPoint.FromWindow(e.Window, height));
                break;
            case InputEventKind.Click:
                input.SetPointerPosition(ScreenPoint.FromWindow(e.Window, height));
                input.SetMouseButton(MouseButton.Left, true);
                _releases.Add(e);
                break;
            case InputEventKind.Wheel:
                input.AddWheel(e.Window.X);
                break;
        }
    }

    private static void Release(InputState input, in InputEvent e)
    {
        if (e.Kind == InputEventKind.Click)
            input.SetMouseButton(MouseButton.Left, false);
        else
            Hold(input, e, false);
    }

    private static void Hold(InputState input, in InputEvent e, bool down)
    {
        if (e.Button is { } button)
            input.SetMouseButton(button, down);
        else
            input.SetKey(e.Key, down);
    }

    private static InputEvent ParseLine(string line, int number, string name, string folder)
    {
        string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        InputScriptException Bad(string why) => new($"Input script {name}, line {number}: {why} (the line is '{line}').");
        if (parts.Length < 2)
            throw Bad("expected a time and an action, such as '1.5 down Space'");
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time)
            || !double.IsFinite(time) || time < 0)
            throw Bad($"'{parts[0]}' is not a time in seconds (a number, 0 or more)");
        string action = parts[1].ToLowerInvariant();
        switch (action)
        {
            case "down" or "up" or "press":
            {
                if (parts.Length != 3)
                    throw Bad($"'{action}' takes one key name, such as '{action} Space'");
                var kind = action == "down" ? InputEventKind.Down : action == "up" ? InputEventKind.Up : InputEventKind.Press;
                if (TryMouseButton(parts[2], out var button))
                    return new InputEvent(time, kind, Key.None, button, default, number);
                if (!TryKey(parts[2], out var key))
                    throw Bad($"'{parts[2]}' is not a key name (Space, A, Enter, Left, F1 ... or MouseLeft, MouseRight)");
                return new InputEvent(time, kind, key, null, default, number);
            }
            case "move" or "click":
            {
                if (parts.Length != 4)
                    throw Bad($"'{action}' takes a window position in pixels, such as '{action} 640 400'");
                var at = new Vector2(Coordinate(parts[2], Bad), Coordinate(parts[3], Bad));
                var kind = action == "move" ? InputEventKind.Move : InputEventKind.Click;
                return new InputEvent(time, kind, Key.None, null, at, number);
            }
            case "wheel":
            {
                if (parts.Length != 3 || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float notches)
                    || !float.IsFinite(notches) || notches == 0f)
                    throw Bad("'wheel' takes a number of notches, positive up and negative down, such as 'wheel -3'");
                return new InputEvent(time, InputEventKind.Wheel, Key.None, null, new Vector2(notches, 0f), number);
            }
            case "type":
            {
                // The rest of the line, spaces and all, after the action's single separating space.
                string rest = RestOf(line, 2);
                if (rest.Length == 0)
                    throw Bad("'type' takes the characters to type, such as 'type Alex'");
                return new InputEvent(time, InputEventKind.Type, Key.None, null, default, number, rest);
            }
            case "shot":
            {
                string file = RestOf(line, 2);
                if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    throw Bad("'shot' takes a PNG file path, such as 'shot menu.png'");
                return new InputEvent(time, InputEventKind.Shot, Key.None, null, default, number, Path.GetFullPath(file, folder));
            }
            default:
                throw Bad($"unknown action '{parts[1]}' (expected down, up, press, move, click, wheel, type or shot)");
        }
    }

    // The text of a line after its first n words.
    private static string RestOf(string line, int words)
    {
        int i = 0;
        for (int w = 0; w < words; w++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i]))
                i++;
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
                i++;
        }
        return i < line.Length ? line[(i + 1)..].TrimEnd() : "";
    }

    private static float Coordinate(string text, Func<string, InputScriptException> bad)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            || !float.IsFinite(v) || v < 0 || v > 100_000)
            throw bad($"'{text}' is not a pixel position (a number from 0, measured from the window's top-left corner)");
        return v;
    }

    private static bool TryKey(string text, out Key key)
    {
        key = Key.None;
        // Names only: a bare number would otherwise be read as the key with that value.
        if (text.Length == 0 || !char.IsLetter(text[0]))
            return false;
        return Enum.TryParse(text, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    private static bool TryMouseButton(string text, out MouseButton button)
    {
        button = default;
        if (!text.StartsWith("Mouse", StringComparison.OrdinalIgnoreCase) || text.Length == 5)
            return false;
        string rest = text[5..];
        if (!char.IsLetter(rest[0]))
            return false;
        return Enum.TryParse(rest, ignoreCase: true, out button) && Enum.IsDefined(button);
    }
}
