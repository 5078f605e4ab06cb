using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Input;

/// <summary>The keyboard, pointer and gamepad as of the current frame, fed by a host and read by game code.</summary>
/// <remarks>
/// <para>
/// One per world, kept in <see cref="World.Services"/>: <see cref="Of"/> finds it (installing one if needed), so
/// components read it with <c>InputState.Of(World)</c>. The window backend feeds it between frames; headless
/// tests feed it the same way before stepping the host.
/// </para>
/// <para>
/// "Pressed" and "released" last exactly one frame: the events fed before a frame are seen by that whole
/// frame (its physics steps, updates and late updates) and are cleared when the frame is drawn, in the
/// world's Render phase (routines waiting for the end of the frame already see them cleared). A host may
/// also call <see cref="BeginFrame"/> itself before feeding a frame's events. A key pressed and released
/// before the same frame counts as pressed (and released) in it.
/// </para>
/// <para>Screen positions are pixels with (0, 0) at the bottom-left corner and y going up.</para>
/// </remarks>
public sealed partial class InputState
{
    private const byte Held = 1;
    private const byte Pressed = 2;
    private const byte Released = 4;

    private readonly byte[] _keys = new byte[(int)Enum.GetValues<Key>().Max() + 1];
    private readonly byte[] _mouse = new byte[(int)Enum.GetValues<MouseButton>().Max() + 1];
    private readonly byte[] _pad = new byte[(int)Enum.GetValues<GamepadButton>().Max() + 1];
    private char[] _text = new char[16];
    private int _textLength;
    private string? _textString;
    private Vector2 _pointer;
    private Vector2 _pointerAtFrameStart;
    private float _wheel;
    private Vector2 _leftStick;

    /// <summary>Creates an input state with the default virtual axes and buttons.</summary>
    public InputState() => DefineDefaults();

    /// <summary>The input of a world, installed on first use (and then cleared at the end of each of its frames).</summary>
    public static InputState Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static w => Attached(w));
    }

    // The input of a world clears its frame's presses when the world draws.
    private static InputState Attached(World world)
    {
        var input = new InputState();
        world.Render += _ => input.BeginFrame();
        return input;
    }

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>How far the pointer moved since the frame began, in pixels.</summary>
    public Vector2 PointerDelta => _pointer - _pointerAtFrameStart;

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float WheelDelta => _wheel;

    /// <summary>Characters typed this frame, in order.</summary>
    public ReadOnlySpan<char> TypedChars => _text.AsSpan(0, _textLength);

    /// <summary>Characters typed this frame, as a string (empty when none).</summary>
    public string TypedText => _textString ??= _textLength == 0 ? "" : new string(_text, 0, _textLength);

    /// <summary>A gamepad is plugged in.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The gamepad's left stick, each axis in [-1, 1], up positive (raw, before the dead zone).</summary>
    public Vector2 LeftStick
    {
        get => _leftStick;
        set => _leftStick = new Vector2(Clamp1(value.X), Clamp1(value.Y));
    }

    /// <summary>Stick deflection (a fraction of full) below which virtual axes read the stick as centred.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>Starts a new frame of input: forgets this frame's presses, releases, typed text, wheel and pointer motion.</summary>
    public void BeginFrame()
    {
        ClearEdges(_keys);
        ClearEdges(_mouse);
        ClearEdges(_pad);
        ClearVirtualEdges();
        _textLength = 0;
        _textString = null;
        _wheel = 0f;
        _pointerAtFrameStart = _pointer;
    }

    /// <summary>Reports a key going down or up; unknown key values are ignored.</summary>
    public void SetKey(Key key, bool down) => Set(_keys, (int)key, down);

    /// <summary>Reports a pointer button going down or up.</summary>
    public void SetMouseButton(MouseButton button, bool down) => Set(_mouse, (int)button, down);

    /// <summary>Reports a gamepad button going down or up.</summary>
    public void SetGamepadButton(GamepadButton button, bool down) => Set(_pad, (int)button, down);

    /// <summary>Reports where the pointer is, in screen pixels; non-finite positions are ignored.</summary>
    public void SetPointerPosition(Vector2 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y))
            _pointer = position;
    }

    /// <summary>Reports wheel movement.</summary>
    public void AddWheel(float delta)
    {
        if (float.IsFinite(delta))
            _wheel += delta;
    }

    /// <summary>Reports a typed character (control characters are left to the keys).</summary>
    public void AddText(char c)
    {
        if (char.IsControl(c))
            return;
        if (_textLength == _text.Length)
            Array.Resize(ref _text, _text.Length * 2);
        _text[_textLength++] = c;
        _textString = null;
    }

    /// <summary>Reports typed text.</summary>
    public void AddText(string text)
    {
        foreach (char c in text ?? "")
            AddText(c);
    }

    /// <summary>The key is held.</summary>
    public bool GetKey(Key key) => Has(_keys, (int)key, Held);

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => Has(_keys, (int)key, Pressed);

    /// <summary>The key went up this frame.</summary>
    public bool GetKeyUp(Key key) => Has(_keys, (int)key, Released);

    /// <summary>The pointer button is held.</summary>
    public bool GetMouseButton(MouseButton button) => Has(_mouse, (int)button, Held);

    /// <summary>The pointer button went down this frame.</summary>
    public bool GetMouseButtonDown(MouseButton button) => Has(_mouse, (int)button, Pressed);

    /// <summary>The pointer button went up this frame.</summary>
    public bool GetMouseButtonUp(MouseButton button) => Has(_mouse, (int)button, Released);

    /// <summary>The gamepad button is held.</summary>
    public bool GetGamepadButton(GamepadButton button) => Has(_pad, (int)button, Held);

    /// <summary>The gamepad button went down this frame.</summary>
    public bool GetGamepadButtonDown(GamepadButton button) => Has(_pad, (int)button, Pressed);

    /// <summary>The gamepad button went up this frame.</summary>
    public bool GetGamepadButtonUp(GamepadButton button) => Has(_pad, (int)button, Released);

    /// <summary>Any key is held.</summary>
    public bool AnyKey
    {
        get
        {
            foreach (byte b in _keys)
                if ((b & Held) != 0)
                    return true;
            return false;
        }
    }

    private static float Clamp1(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private static void Set(byte[] states, int index, bool down)
    {
        if ((uint)index >= (uint)states.Length)
            return;
        ref byte s = ref states[index];
        bool held = (s & Held) != 0;
        if (down && !held)
            s = (byte)(s | Held | Pressed);
        else if (!down && held)
            s = (byte)((s & ~Held) | Released);
    }

    private static bool Has(byte[] states, int index, byte flag) =>
        (uint)index < (uint)states.Length && (states[index] & flag) != 0;

    private static void ClearEdges(byte[] states)
    {
        for (int i = 0; i < states.Length; i++)
            states[i] &= Held;
    }
}
