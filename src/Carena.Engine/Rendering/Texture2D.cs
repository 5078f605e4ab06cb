namespace Carena.Engine.Rendering;

/// <summary>An image held as pixels in memory (a downloaded picture), for a backend to upload and draw.</summary>
/// <remarks>Pixels are 8-bit RGBA, four bytes each, rows from the top of the image down.</remarks>
public sealed class Texture2D
{
    private static long _next;

    // Painted textures made while no window draws, waiting for their first read (or for a window to start).
    private static readonly List<Texture2D> Waiting = [];
    private static readonly Lock WaitingGate = new();
    private static bool _paintWhenMade;

    private readonly Lock _gate = new();
    private byte[]? _pixels;
    private Func<byte[]>? _paint;

    /// <summary>Creates a texture over pixels; the array is kept, not copied.</summary>
    public Texture2D(int width, int height, byte[] pixels) : this(width, height)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        Check(pixels);
        _pixels = pixels;
    }

    /// <summary>Creates a texture whose pixels are painted the first time they are read.</summary>
    /// <remarks>A picture only a window shows costs nothing in a run without one. The painter runs once, on the
    /// thread that first reads <see cref="Pixels"/> (or at once after <see cref="PaintWhenMade"/>); it must return
    /// width × height × 4 bytes.</remarks>
    public Texture2D(int width, int height, Func<byte[]> paint) : this(width, height)
    {
        _paint = paint ?? throw new ArgumentNullException(nameof(paint));
        lock (WaitingGate)
        {
            if (!_paintWhenMade)
            {
                Waiting.Add(this);
                return;
            }
        }
        _ = Pixels;
    }

    /// <summary>From now on pictures are painted as soon as they are made, and the ones waiting are painted now.</summary>
    /// <remarks>A window host calls it when it opens, so that drawing a frame never paints (nor allocates for it);
    /// a process without a window never paints what it never shows.</remarks>
    public static void PaintWhenMade()
    {
        Texture2D[] waiting;
        lock (WaitingGate)
        {
            _paintWhenMade = true;
            waiting = [.. Waiting];
            Waiting.Clear();
        }
        foreach (var t in waiting)
            _ = t.Pixels;
    }

    private Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture has a positive width and height.");
        Width = width;
        Height = height;
        Key = "pixels:" + Interlocked.Increment(ref _next).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, RGBA, rows from the top down.</summary>
    public byte[] Pixels => Volatile.Read(ref _pixels) ?? Paint();

    /// <summary>True once the pixels exist (given, or painted by a read).</summary>
    public bool IsPainted => Volatile.Read(ref _pixels) is not null;

    private byte[] Paint()
    {
        lock (_gate)
        {
            if (_pixels is null)
            {
                var pixels = _paint!();
                Check(pixels);
                Volatile.Write(ref _pixels, pixels);
                _paint = null;
            }
            return _pixels;
        }
    }

    private void Check(byte[]? pixels)
    {
        if (pixels is null || pixels.Length != (long)Width * Height * 4)
            throw new ArgumentException("The pixels do not fill the texture (four bytes each).", nameof(pixels));
    }

    /// <summary>A unique name a sprite uses as its texture key.</summary>
    public string Key { get; }
}
