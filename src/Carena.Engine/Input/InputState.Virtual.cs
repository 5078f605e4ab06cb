using System.Numerics;

namespace Carena.Engine.Input;

public sealed partial class InputState
{
    private readonly Dictionary<string, VirtualAxis> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonEntry> _buttons = new(StringComparer.Ordinal);

    /// <summary>Defines (or replaces) a virtual axis.</summary>
    public void DefineAxis(VirtualAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        _axes[axis.Name] = axis;
    }

    /// <summary>Defines (or replaces) a virtual button.</summary>
    public void DefineButton(VirtualButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        _buttons[button.Name] = new ButtonEntry(button);
    }

    /// <summary>A virtual axis in [-1, 1]: its keys (+1 and -1, cancelling when both are held) plus its stick axis, clamped.</summary>
    /// <exception cref="ArgumentException">No axis of that name is defined.</exception>
    public float GetAxis(string name)
    {
        if (!_axes.TryGetValue(name, out var axis))
            throw new ArgumentException($"No virtual axis named '{name}' is defined.", nameof(name));
        float v = 0f;
        if (AnyHeld(axis.Positive))
            v += 1f;
        if (AnyHeld(axis.Negative))
            v -= 1f;
        if (axis.Stick != StickAxis.None)
        {
            var stick = DeadZoned(_leftStick);
            v += axis.Stick == StickAxis.LeftX ? stick.X : stick.Y;
        }
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>A virtual button is held (by a key, a pointer button, a gamepad button or an on-screen button).</summary>
    /// <exception cref="ArgumentException">No button of that name is defined.</exception>
    public bool GetButton(string name) => Any(Button(name), Held);

    /// <summary>A virtual button went down this frame (through any of its sources).</summary>
    public bool GetButtonDown(string name) => Any(Button(name), Pressed);

    /// <summary>A virtual button went up this frame (through any of its sources).</summary>
    public bool GetButtonUp(string name) => Any(Button(name), Released);

    /// <summary>Holds or releases a virtual button from an on-screen button.</summary>
    /// <exception cref="ArgumentException">No button of that name is defined.</exception>
    public void SetVirtualButton(string name, bool held)
    {
        var entry = Button(name);
        bool was = (entry.OnScreen & Held) != 0;
        if (held && !was)
            entry.OnScreen = (byte)(entry.OnScreen | Held | Pressed);
        else if (!held && was)
            entry.OnScreen = (byte)((entry.OnScreen & ~Held) | Released);
    }

    private void DefineDefaults()
    {
        DefineAxis(new VirtualAxis("Horizontal", [Key.A, Key.Left], [Key.D, Key.Right], StickAxis.LeftX));
        DefineAxis(new VirtualAxis("Vertical", [Key.S, Key.Down], [Key.W, Key.Up], StickAxis.LeftY));
        DefineButton(new VirtualButton("Jump", [Key.Space], [MouseButton.Right], [GamepadButton.A]));
        DefineButton(new VirtualButton("Submit", [Key.Enter], [], [GamepadButton.A]));
        DefineButton(new VirtualButton("Cancel", [Key.Escape], [], [GamepadButton.B]));
    }

    private ButtonEntry Button(string name) =>
        _buttons.TryGetValue(name, out var entry)
            ? entry
            : throw new ArgumentException($"No virtual button named '{name}' is defined.", nameof(name));

    private bool Any(ButtonEntry entry, byte flag)
    {
        if ((entry.OnScreen & flag) != 0)
            return true;
        var def = entry.Definition;
        foreach (var k in def.Keys)
            if (Has(_keys, (int)k, flag))
                return true;
        foreach (var b in def.MouseButtons)
            if (Has(_mouse, (int)b, flag))
                return true;
        foreach (var g in def.GamepadButtons)
            if (Has(_pad, (int)g, flag))
                return true;
        return false;
    }

    private bool AnyHeld(Key[] keys)
    {
        foreach (var k in keys)
            if (Has(_keys, (int)k, Held))
                return true;
        return false;
    }

    private Vector2 DeadZoned(Vector2 stick)
    {
        float dz = Math.Clamp(StickDeadZone, 0f, 0.99f);
        float len = stick.Length();
        if (len <= dz)
            return Vector2.Zero;
        // Rescale so the live range starts at 0 just outside the dead zone and still reaches full deflection.
        float scaled = MathF.Min(1f, (len - dz) / (1f - dz));
        return stick / len * scaled;
    }

    private void ClearVirtualEdges()
    {
        foreach (var entry in _buttons.Values)
            entry.OnScreen &= Held;
    }

    private sealed class ButtonEntry(VirtualButton definition)
    {
        public VirtualButton Definition { get; } = definition;
        public byte OnScreen;
    }
}
