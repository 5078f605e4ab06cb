namespace Carena.Game;

/// <summary>One frame of a journal: its real time, the input fed before it and the screen's size.</summary>
public readonly record struct JournalFrame(double Delta, int ScreenWidth, int ScreenHeight);

/// <summary>Writes and reads a journal's frames compactly: a frame that repeats its predecessor's time and input costs one byte.</summary>
/// <remarks>
/// Each frame is a tag byte, then what the tag says follows: the frame's time (whole microseconds as a number of
/// variable length when exact, else the double), the input's bytes that changed (offset from the last change and
/// the new value), the typed text, the screen's size.
/// </remarks>
public static class FrameCodec
{
    private const byte SameDelta = 1, MicroDelta = 2, RawDelta = 4, InputChanged = 8, Text = 16, Screen = 32;
    private const int MaxText = 256;

    // The input's last bytes are its floats (InputState.WriteRaw: pointer, pointer at the frame's start, wheel, stick).
    private const int Floats = 7, FloatBytes = Floats * sizeof(float);

    private static uint Bits(ReadOnlySpan<byte> input, int start, int f) =>
        System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(input[(start + f * 4)..]);

    private static void SetBits(Span<byte> input, int start, int f, uint value) =>
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(input[(start + f * 4)..], value);

    /// <summary>Encodes frames one by one into a growing buffer.</summary>
    public sealed class Writer(int inputSize)
    {
        // Inputs shorter than their floats are no input of this build.
        private readonly int _checked = inputSize >= FloatBytes ? inputSize : throw new ArgumentOutOfRangeException(nameof(inputSize));

        private readonly MemoryStream _out = new();
        private readonly byte[] _last = new byte[inputSize];
        private double _lastDelta = double.NaN;
        private int _w, _h;

        /// <summary>Frames written.</summary>
        public int Count { get; private set; }

        /// <summary>The sum of the frames' real times.</summary>
        public double Seconds { get; private set; }

        /// <summary>Bytes written so far.</summary>
        public long Length => _out.Length;

        /// <summary>Adds a frame.</summary>
        public void Add(double delta, ReadOnlySpan<byte> input, string typed, int screenWidth, int screenHeight)
        {
            byte tag = 0;
            long micros = (long)Math.Round(delta * 1e6);
            if (delta.Equals(_lastDelta))
                tag |= SameDelta;
            else if (micros / 1e6 == delta && micros >= 0)
                tag |= MicroDelta;
            else
                tag |= RawDelta;
            bool changed = !input.SequenceEqual(_last);
            if (changed)
                tag |= InputChanged;
            if (typed.Length > 0)
                tag |= Text;
            if (screenWidth != _w || screenHeight != _h)
                tag |= Screen;
            _out.WriteByte(tag);
            if ((tag & MicroDelta) != 0)
                WriteVar(micros);
            else if ((tag & RawDelta) != 0)
                _out.Write(BitConverter.GetBytes(delta));
            if (changed)
            {
                // The bytes (keys, buttons) as offset and value; the floats at the end (pointer, wheel, stick) as the
                // bits that changed, XOR the previous value, whose high bits are mostly zero.
                int bytes = input.Length - FloatBytes;
                int n = 0;
                for (int i = 0; i < bytes; i++)
                    if (input[i] != _last[i])
                        n++;
                WriteVar(n);
                int at = 0;
                for (int i = 0; i < bytes; i++)
                {
                    if (input[i] == _last[i])
                        continue;
                    WriteVar(i - at);
                    _out.WriteByte(input[i]);
                    at = i;
                }
                byte mask = 0;
                for (int f = 0; f < Floats; f++)
                    if (Bits(input, bytes, f) != Bits(_last, bytes, f))
                        mask |= (byte)(1 << f);
                _out.WriteByte(mask);
                for (int f = 0; f < Floats; f++)
                    if ((mask & (1 << f)) != 0)
                        WriteVar(System.Numerics.BitOperations.RotateLeft(Bits(input, bytes, f) ^ Bits(_last, bytes, f), 9));
                input.CopyTo(_last);
            }
            if (typed.Length > 0)
            {
                string t = typed.Length > MaxText ? typed[..MaxText] : typed;
                WriteVar(t.Length);
                foreach (char c in t)
                    WriteVar(c);
            }
            if ((tag & Screen) != 0)
            {
                WriteVar(screenWidth);
                WriteVar(screenHeight);
                (_w, _h) = (screenWidth, screenHeight);
            }
            _lastDelta = delta;
            Seconds += delta;
            Count++;
        }

        /// <summary>A copy of what was written.</summary>
        public byte[] ToArray() => _out.ToArray();

        private void WriteVar(long v)
        {
            ulong u = (ulong)v;
            while (u >= 0x80)
            {
                _out.WriteByte((byte)(u | 0x80));
                u >>= 7;
            }
            _out.WriteByte((byte)u);
        }
    }

    /// <summary>Decodes frames one by one; a malformed frame throws <see cref="RecordException"/>.</summary>
    public sealed class Reader(byte[] data, int inputSize)
    {
        private readonly byte[] _input = inputSize >= FloatBytes ? new byte[inputSize]
            : throw new RecordException(RecordFault.Damaged, $"The record's input size {inputSize} is not usable.");
        private double _lastDelta;
        private int _at;
        private int _w, _h;

        /// <summary>The input fed before the frame last read.</summary>
        public ReadOnlySpan<byte> Input => _input;

        /// <summary>The text typed before the frame last read (empty when none).</summary>
        public string Typed { get; private set; } = "";

        /// <summary>True when every byte was read.</summary>
        public bool AtEnd => _at >= data.Length;

        /// <summary>Reads the next frame.</summary>
        public JournalFrame Next()
        {
            byte tag = ReadByte();
            if ((tag & ~(SameDelta | MicroDelta | RawDelta | InputChanged | Text | Screen)) != 0
                || BitCount(tag & (SameDelta | MicroDelta | RawDelta)) != 1)
                throw Damaged();
            double delta = _lastDelta;
            if ((tag & MicroDelta) != 0)
                delta = ReadVar(long.MaxValue / 2) / 1e6;
            else if ((tag & RawDelta) != 0)
            {
                if (_at + 8 > data.Length)
                    throw Damaged();
                delta = BitConverter.ToDouble(data, _at);
                _at += 8;
            }
            if (!(delta >= 0) || double.IsInfinity(delta) || delta > 10)
                throw new RecordException(RecordFault.Damaged, $"A frame of the record lasts {delta} s.");
            if ((tag & InputChanged) != 0)
            {
                int bytes = _input.Length - FloatBytes;
                long n = ReadVar(bytes);
                int at = 0;
                for (long i = 0; i < n; i++)
                {
                    at += (int)ReadVar(bytes);
                    if (at >= bytes)
                        throw Damaged();
                    _input[at] = ReadByte();
                }
                byte mask = ReadByte();
                if (mask >= 1 << Floats)
                    throw Damaged();
                for (int f = 0; f < Floats; f++)
                {
                    if ((mask & (1 << f)) == 0)
                        continue;
                    uint change = System.Numerics.BitOperations.RotateRight((uint)ReadVar(uint.MaxValue), 9);
                    SetBits(_input, bytes, f, Bits(_input, bytes, f) ^ change);
                }
            }
            Typed = "";
            if ((tag & Text) != 0)
            {
                int n = (int)ReadVar(MaxText);
                var chars = new char[n];
                for (int i = 0; i < n; i++)
                    chars[i] = (char)ReadVar(char.MaxValue);
                Typed = new string(chars);
            }
            if ((tag & Screen) != 0)
            {
                _w = (int)ReadVar(1 << 15);
                _h = (int)ReadVar(1 << 15);
            }
            _lastDelta = delta;
            return new JournalFrame(delta, _w, _h);
        }

        private byte ReadByte() => _at < data.Length ? data[_at++] : throw Damaged();

        private long ReadVar(long max)
        {
            ulong v = 0;
            for (int shift = 0; shift < 63; shift += 7)
            {
                byte b = ReadByte();
                v |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    return v <= (ulong)max ? (long)v : throw Damaged();
            }
            throw Damaged();
        }

        private static int BitCount(int v) => System.Numerics.BitOperations.PopCount((uint)v);

        private static RecordException Damaged() => new(RecordFault.Damaged, "The record's frames are damaged.");
    }
}
