using System.Globalization;
using Carena.Engine.Services;

namespace Carena.Engine.Raylib;

/// <summary>The window's size, place and fullscreen state as remembered between runs in the stored settings.</summary>
public readonly record struct WindowPlacement(int Width, int Height, int X, int Y, bool Fullscreen, bool HasPosition)
{
    /// <summary>Stored-settings key of the width (the others follow it).</summary>
    public const string WidthKey = "Window.Width";

    private const string HeightKey = "Window.Height";
    private const string XKey = "Window.X";
    private const string YKey = "Window.Y";
    private const string FullscreenKey = "Window.Fullscreen";

    /// <summary>Space kept free under a fitted window for the title bar and the panels of the desktop.</summary>
    public const int ScreenMargin = 80;

    /// <summary>The remembered placement, or null when none (or a damaged one) is stored.</summary>
    public static WindowPlacement? Read(IStoredSettings? store)
    {
        if (store is null || !store.HasKey(WidthKey))
            return null;
        int w = store.GetInt(WidthKey, 0), h = store.GetInt(HeightKey, 0);
        if (w < 320 || h < 200 || w > 16384 || h > 16384)
            return null;
        bool hasPosition = store.HasKey(XKey) && store.HasKey(YKey);
        return new WindowPlacement(w, h, store.GetInt(XKey, 0), store.GetInt(YKey, 0), store.GetInt(FullscreenKey, 0) != 0,
            hasPosition);
    }

    /// <summary>Remembers a placement (written at once).</summary>
    public void Write(IStoredSettings store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        if (HasPosition)
        {
            store.SetInt(XKey, X);
            store.SetInt(YKey, Y);
        }
        store.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        store.Save();
    }

    /// <summary>A size that fits a monitor: unchanged when it fits, else the largest of the same shape that does
    /// (the monitor less <see cref="ScreenMargin"/> in height, 95 % of it in width), never below a floor.</summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight, int minWidth,
        int minHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
            return (width, height);
        int maxW = (int)(monitorWidth * 0.95f), maxH = monitorHeight - ScreenMargin;
        if (width <= maxW && height <= maxH)
            return (width, height);
        float k = MathF.Min(maxW / (float)width, maxH / (float)height);
        int w = Math.Max(minWidth, (int)(width * k)), h = Math.Max(minHeight, (int)(height * k));
        return (Math.Min(w, monitorWidth), Math.Min(h, monitorHeight));
    }

    /// <summary>True when a remembered position puts the window's title bar on a monitor of that size.</summary>
    public bool PositionFits(int monitorWidth, int monitorHeight) =>
        HasPosition && X > -Width + 100 && X < monitorWidth - 100 && Y >= 0 && Y < monitorHeight - 60;

    /// <inheritdoc/>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at ({X}, {Y}){(Fullscreen ? ", fullscreen" : "")}");
}
