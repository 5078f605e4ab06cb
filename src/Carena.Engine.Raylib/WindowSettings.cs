namespace Carena.Engine.Raylib;

/// <summary>How the window host opens its window and runs its loop.</summary>
public sealed class WindowSettings
{
    /// <summary>Width the window opens with, in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height the window opens with, in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Fit the first window to the screen (a size larger than the monitor shrinks, keeping its shape) and take
    /// back the size, place and fullscreen remembered from the last run; repeatable runs keep the given size.</summary>
    public bool FitAndRemember { get; init; }

    /// <summary>The size was asked for on the command line: it is not replaced by the remembered one.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Smallest width the window can be resized to.</summary>
    public int MinWidth { get; init; } = 960;

    /// <summary>Smallest height the window can be resized to.</summary>
    public int MinHeight { get; init; } = 540;

    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Carena";

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Real seconds per frame given to the world instead of the measured time (repeatable runs), or null.</summary>
    public double? FixedFrameDelta { get; init; }

    /// <summary>Close after this many seconds of the world's clock (the sum of frame times, which runs on while the game is paused), or null.</summary>
    public double? StopAfterSeconds { get; init; }

    /// <summary>Write the frame shown at <see cref="ScreenshotAt"/> seconds of the world's clock to this PNG file, then close.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds of the world's clock (game time at normal speed) of the frame <see cref="ScreenshotPath"/> captures.</summary>
    public double ScreenshotAt { get; init; }

    /// <summary>Feed the keyboard, pointer and gamepad into the world's input (off while a script drives it).</summary>
    public bool ReadDeviceInput { get; init; } = true;

    /// <summary>Measure this many frames (after a warm-up), print the figures and close; 0 runs normally.</summary>
    public int BenchFrames { get; init; }

    /// <summary>Frames run before measuring starts (3 s at 60 frames a second: past the loading screen).</summary>
    public int BenchWarmUpFrames { get; init; } = 180;
}
