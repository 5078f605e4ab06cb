using System.Buffers.Binary;
using System.Numerics;

namespace Carena.Engine.Input;

public sealed partial class InputState
{
    /// <summary>Bytes of <see cref="WriteRaw"/>'s fixed part (the typed text follows it).</summary>
    public int RawSize => _keys.Length + _mouse.Length + _pad.Length + _buttons.Count + 1 + 7 * sizeof(float);

    /// <summary>Writes every value a host feeds (keys, pointer and gamepad buttons with this frame's presses and
    /// releases, on-screen buttons, pointer, wheel, stick, gamepad) into a fixed-size buffer of <see cref="RawSize"/>
    /// bytes, so a frame's input can be kept and put back exactly (<see cref="ReadRaw"/>); typed text is apart.</summary>
    public void WriteRaw(Span<byte> into)
    {
        if (into.Length < RawSize)
            throw new ArgumentException($"The buffer holds {into.Length} bytes, not the {RawSize} of the input.", nameof(into));
        int at = 0;
        _keys.CopyTo(into[at..]);
        at += _keys.Length;
        _mouse.CopyTo(into[at..]);
        at += _mouse.Length;
        _pad.CopyTo(into[at..]);
        at += _pad.Length;
        foreach (var entry in _buttons.Values)
            into[at++] = entry.OnScreen;
        into[at++] = GamepadConnected ? (byte)1 : (byte)0;
        foreach (float f in (ReadOnlySpan<float>)[_pointer.X, _pointer.Y, _pointerAtFrameStart.X, _pointerAtFrameStart.Y, _wheel, _leftStick.X, _leftStick.Y])
        {
            BinaryPrimitives.WriteSingleLittleEndian(into[at..], f);
            at += sizeof(float);
        }
    }

    /// <summary>Puts back the values <see cref="WriteRaw"/> kept, and the typed text, exactly as they were.</summary>
    /// <exception cref="ArgumentException">The buffer is shorter than <see cref="RawSize"/>.</exception>
    public void ReadRaw(ReadOnlySpan<byte> from, string typedText)
    {
        if (from.Length < RawSize)
            throw new ArgumentException($"The buffer holds {from.Length} bytes, not the {RawSize} of the input.", nameof(from));
        int at = 0;
        from.Slice(at, _keys.Length).CopyTo(_keys);
        at += _keys.Length;
        from.Slice(at, _mouse.Length).CopyTo(_mouse);
        at += _mouse.Length;
        from.Slice(at, _pad.Length).CopyTo(_pad);
        at += _pad.Length;
        foreach (var entry in _buttons.Values)
            entry.OnScreen = from[at++];
        GamepadConnected = from[at++] != 0;
        Span<float> f = stackalloc float[7];
        for (int i = 0; i < f.Length; i++, at += sizeof(float))
            f[i] = BinaryPrimitives.ReadSingleLittleEndian(from[at..]);
        _pointer = new Vector2(f[0], f[1]);
        _pointerAtFrameStart = new Vector2(f[2], f[3]);
        _wheel = f[4];
        _leftStick = new Vector2(f[5], f[6]);
        _textLength = 0;
        _textString = null;
        foreach (char c in typedText ?? "")
        {
            if (_textLength == _text.Length)
                Array.Resize(ref _text, _text.Length * 2);
            _text[_textLength++] = c;
        }
    }
}
