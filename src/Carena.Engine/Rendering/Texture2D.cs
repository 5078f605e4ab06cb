namespace Carena.Engine.Rendering;

/// <summary>An image held as pixels in memory (a downloaded picture), for a backend to upload and draw.</summary>
/// <remarks>Pixels are 8-bit RGBA, four bytes each, rows from the top of the image down.</remarks>
public sealed class Texture2D
{
    private static long _next;

    /// <summary>Creates a texture over pixels; the array is kept, not copied.</summary>
    public Texture2D(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture has a positive width and height.");
        if (pixels.Length != (long)width * height * 4)
            throw new ArgumentException("The pixels do not fill the texture (four bytes each).", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Key = "pixels:" + Interlocked.Increment(ref _next).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, RGBA, rows from the top down.</summary>
    public byte[] Pixels { get; }

    /// <summary>A unique name a sprite uses as its texture key.</summary>
    public string Key { get; }
}
