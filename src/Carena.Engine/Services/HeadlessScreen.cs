namespace Carena.Engine.Services;

/// <summary>A screen of a set size (1280 × 720 unless changed): what cameras use when no window is open.</summary>
public sealed class HeadlessScreen : IScreen
{
    /// <summary>Width of the reference screen the game's layouts are drawn for.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>Height of the reference screen the game's layouts are drawn for.</summary>
    public const int DefaultHeight = 720;

    private int _width = DefaultWidth;
    private int _height = DefaultHeight;

    /// <inheritdoc/>
    public int Width
    {
        get => _width;
        set => _width = value > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A screen is at least one pixel wide.");
    }

    /// <inheritdoc/>
    public int Height
    {
        get => _height;
        set => _height = value > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A screen is at least one pixel high.");
    }
}
