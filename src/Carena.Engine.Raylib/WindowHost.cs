using Carena.Engine.Hosting;
using System.Diagnostics;
using Carena.Engine.Audio;
using Carena.Engine.Input;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Carena.Engine.Raylib;

/// <summary>Runs a world in a window: opens it, feeds input, runs a frame, draws it, and repeats until it closes.</summary>
/// <remarks>
/// The host registers <see cref="IScreen"/> (the window's size), <see cref="ITextMeasurer"/> (the fonts it draws
/// with), <see cref="IAppControl"/> (quitting closes the window) and, when a sound device opens,
/// <see cref="IAudioOutput"/>. The scene is drawn first, then the UI's draw list on top. F11 switches between a window and fullscreen; F12 saves a screenshot into the
/// user's pictures folder.
/// </remarks>
public sealed class WindowHost : IAppControl, IWindowControl, IScreenCapture
{
    // Longer frames (a stall, a debugger) are cut to this so the world does not leap.
    private const double LongestFrame = 0.1;

    private readonly World _world;
    private readonly WindowSettings _settings;
    private readonly TextWriter _output;
    private readonly SceneDrawer _drawer = new();
    private readonly UIDrawer _uiDrawer = new();
    private readonly RaylibInput _input = new();
    private readonly Action<RenderRegistry> _onDrawing;
    private WindowScreen? _screen;
    private RaylibDrawTarget? _target;
    private bool _screenshotKey;
    private bool _drewFrame;
    private bool _closeRequested;
    private int _exitCode;
    private bool _measuring;
    private long _drawBytes;
    private bool _toggleFullscreen;
    private bool _screenshotTaken;
    private WindowPlacement _windowed;
    private readonly List<string> _captures = [];

    /// <summary>Creates a host for a world; nothing opens until <see cref="Run"/>.</summary>
    public WindowHost(World world, WindowSettings settings, TextWriter output)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _onDrawing = OnDrawing;
        // Pictures made to be painted on first sight are painted now and from now on when made: not in a frame.
        Carena.Engine.Rendering.Texture2D.PaintWhenMade();
    }

    /// <summary>Records the time of every frame when set (before <see cref="Run"/>), or null.</summary>
    public FrameTimes? Times { get; set; }

    private long _drawStart, _presentStart, _presentEnd;

    /// <summary>Called before every frame, or null.</summary>
    public IFrameHook? Hook { get; set; }

    /// <summary>The scene drawer (its counts describe the last frame).</summary>
    public SceneDrawer Drawer => _drawer;

    /// <summary>Asks the loop to close the window after the current frame.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Closes the window after the current frame.</summary>
    public void Quit() => RequestClose();

    /// <inheritdoc/>
    public void Capture(string path) => _captures.Add(Path.GetFullPath(path));

    /// <inheritdoc/>
    public bool IsFullscreen => IsWindowReady() && IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <inheritdoc/>
    public void SetFullscreen(bool fullscreen) => _toggleFullscreen = fullscreen != IsFullscreen;

    /// <summary>Opens the window and runs until it is closed; returns the exit code (0, or 1 when it could not open or save).</summary>
    public int Run()
    {
        var log = _world.Log;
        if (!DisplayCheck.CanOpen())
        {
            log.Error(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_settings.VSync && _settings.BenchFrames == 0)
            flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        var store = _world.Services.Find<IStoredSettings>();
        var remembered = _settings.FitAndRemember ? WindowPlacement.Read(store) : null;
        int width = _settings.Width, height = _settings.Height;
        if (remembered is { } r && !_settings.SizeGiven)
            (width, height) = (r.Width, r.Height);
        InitWindow(width, height, _settings.Title);
        if (!IsWindowReady())
        {
            log.Error("The window could not be opened.");
            return 1;
        }
        if (_settings.FitAndRemember)
            Place(width, height, remembered);
        RaylibAudio? audio = null;
        var registry = RenderRegistry.Of(_world);
        try
        {
            SetWindowMinSize(_settings.MinWidth, _settings.MinHeight);
            // Escape belongs to the game (back, cancel), not to closing the window.
            SetExitKey(KeyboardKey.Null);
            SetTargetFPS(0);
            // Ribbons are built in whichever winding their path gives; none of the 2D drawing has a back side.
            Rlgl.DisableBackfaceCulling();
            _screen = new WindowScreen(GetScreenWidth(), GetScreenHeight());
            _world.Services.Set<IScreen>(_screen);
            _target = new RaylibDrawTarget(log, FontFinder.Find("sans"), FontFinder.Find("sans:bold"));
            _world.Services.Set<ITextMeasurer>(_target);
            _world.Services.Set<IAppControl>(this);
            _world.Services.Set<IWindowControl>(this);
            _world.Services.Set<IScreenCapture>(this);
            Preload(_target);
            audio = RaylibAudio.Open(log);
            if (audio is not null)
                _world.Services.Set<IAudioOutput>(audio);
            registry.RenderingEnabled = true;
            registry.Drawing += _onDrawing;
            Loop();
            if (_settings.ScreenshotPath is { } path && !_screenshotTaken)
            {
                log.Error($"No screenshot was taken: the window closed at {_world.Time.RealTimeSinceStartup:0.###} s, " +
                          $"before --at {_settings.ScreenshotAt:0.###} s ({path}).");
                _exitCode = 1;
            }
            return _exitCode;
        }
        finally
        {
            if (_settings.FitAndRemember && store is not null)
                Remember(store);
            _world.Services.Remove<IWindowControl>(this);
            _world.Services.Remove<IScreenCapture>(this);
            registry.Drawing -= _onDrawing;
            registry.RenderingEnabled = false;
            _target?.Dispose();
            _target = null;
            audio?.Dispose();
            CloseWindow();
        }
    }

    // Every picture the world holds when the window opens (its objects' sprites and images, hidden ones too) goes
    // to the graphics card before the first frame, so no frame pays for the uploads (nor for the driver's first one).
    private void Preload(RaylibDrawTarget target)
    {
        foreach (var o in _world.GetObjects(includeHidden: true))
        {
            foreach (var c in o.Components)
            {
                if (c is Carena.Engine.Rendering.SpriteRenderer renderer)
                    target.Preload(renderer.Sprite);
                else if (c is Carena.Engine.UI.Image image)
                    target.Preload(image.Sprite);
            }
        }
        // The first frame shown costs the driver most (the window's buffers, its first swap): it shows a plain one.
        BeginDrawing();
        ClearBackground(RaylibDrawTarget.ToRl(SceneDrawer.NoCameraColor));
        EndDrawing();
    }

    private void Loop()
    {
        var input = InputState.Of(_world);
        var time = _world.Time;
        int bench = _settings.BenchFrames;
        int warmUp = bench > 0 ? _settings.BenchWarmUpFrames : 0;
        int frame = 0;
        long frameBytes = 0;
        long drawn = 0, culled = 0;
        var watch = new Stopwatch();
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!WindowShouldClose() && !_closeRequested)
        {
            if (bench > 0 && frame == warmUp)
            {
                _measuring = true;
                watch.Start();
            }
            long before = _measuring ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long frameStart = Stopwatch.GetTimestamp();
            long frameBytesBefore = Times is not null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);

            _screen!.Resize(GetScreenWidth(), GetScreenHeight());
            if (IsKeyPressed(KeyboardKey.F11) || _toggleFullscreen)
            {
                _toggleFullscreen = false;
                ToggleBorderlessWindowed();
            }
            if (_settings.FitAndRemember && !IsWindowState(ConfigFlags.BorderlessWindowMode) && !IsWindowMinimized())
                TrackWindowed();
            _screenshotKey |= IsKeyPressed(KeyboardKey.F12);
            if (_settings.ReadDeviceInput)
                _input.Feed(input, _screen.Height);
            double now = clock.Elapsed.TotalSeconds;
            // Whole microseconds: a frame's time is then a short number in a run's record, and nothing plays differently.
            double dt = _settings.FixedFrameDelta ?? Math.Round(Math.Min(now - last, LongestFrame) * 1e6) / 1e6;
            last = now;
            Hook?.BeforeFrame(_world, dt);
            _drewFrame = false;
            _drawStart = _presentStart = _presentEnd = 0;
            long runStart = Stopwatch.GetTimestamp();
            _world.RunFrame(dt);
            if (!_drewFrame)
            {
                // The draw was skipped (a failing render handler): still show a frame so the window stays responsive.
                BeginDrawing();
                ClearBackground(RaylibDrawTarget.ToRl(SceneDrawer.NoCameraColor));
                Present();
            }
            if (Times is { } times)
            {
                long end = Stopwatch.GetTimestamp();
                long draw = _presentStart - _drawStart, present = _presentEnd - _presentStart;
                times.Add(end - frameStart, end - runStart - draw - present, draw, present,
                    GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2,
                    GC.GetAllocatedBytesForCurrentThread() - frameBytesBefore);
            }

            if (_measuring)
            {
                frameBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                drawn += _drawer.DrawnCount + _uiDrawer.DrawnCount;
                culled += _drawer.CulledCount;
            }
            frame++;
            if (bench > 0 && frame >= warmUp + bench)
            {
                watch.Stop();
                Report(bench, watch.Elapsed.TotalSeconds, frameBytes, drawn, culled);
                return;
            }
            if (_settings.StopAfterSeconds is { } stop && time.RealTimeSinceStartup >= stop - 1e-9)
                return;
        }
    }

    // The first window: the remembered or asked-for size, shrunk to fit the monitor, at its remembered place (or centred
    // when it had to shrink), fullscreen again when it was.
    private void Place(int width, int height, WindowPlacement? remembered)
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        var (w, h) = WindowPlacement.Fit(width, height, mw, mh, _settings.MinWidth, _settings.MinHeight);
        if (w != width || h != height)
            SetWindowSize(w, h);
        if (remembered is { } r && r.PositionFits(mw, mh))
            SetWindowPosition(r.X, r.Y);
        else if (w != width || h != height)
            SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        TrackWindowed();
        if (remembered is { Fullscreen: true })
            ToggleBorderlessWindowed();
        _world.Log.Info(remembered is not null && !_settings.SizeGiven
            ? $"Window: {w}x{h}, as remembered from the last run{(remembered.Value.Fullscreen ? ", fullscreen" : "")}."
            : $"Window: {w}x{h}{(w != width || h != height ? $" (fitted to the {mw}x{mh} screen)" : "")}.");
    }

    private void TrackWindowed()
    {
        var at = GetWindowPosition();
        _windowed = new WindowPlacement(GetScreenWidth(), GetScreenHeight(), (int)at.X, (int)at.Y, false, true);
    }

    private void Remember(IStoredSettings store)
    {
        if (_windowed.Width <= 0 || _windowed.Height <= 0)
            return;
        (_windowed with { Fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode) }).Write(store);
    }

    private void OnDrawing(RenderRegistry registry)
    {
        long before = _measuring ? GC.GetAllocatedBytesForCurrentThread() : 0;
        _drewFrame = true;
        _drawStart = Stopwatch.GetTimestamp();
        BeginDrawing();
        try
        {
            int w = _screen!.Width, h = _screen.Height;
            _target!.ShadowOffset = MathF.Max(1f, 2f * h / 720f);
            // Under an opaque full-window screen the scene would be drawn for nothing (a software renderer pays for every pixel).
            if (_world.Services.Find<ISceneCover>() is { CoversScene: true })
                _target.Clear(SceneDrawer.NoCameraColor);
            else
                _drawer.Draw(registry, w, h, _target);
            _uiDrawer.Draw(UIRegistry.Of(_world).BuildDrawList(), h, _target);
            if (_measuring)
                _drawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            CaptureIfDue();
        }
        finally
        {
            _presentStart = Stopwatch.GetTimestamp();
            Present();
            _presentEnd = Stopwatch.GetTimestamp();
        }
    }

    // The library's own end of frame also saves a screenshot into the working folder whenever F12 is pressed;
    // the game saves its own into the pictures folder, so the frame is shown and input polled here instead.
    private static void Present()
    {
        Rlgl.DrawRenderBatchActive();
        SwapScreenBuffer();
        PollInputEvents();
    }

    private void CaptureIfDue()
    {
        if (_settings.ScreenshotPath is { } path && _world.Time.RealTimeSinceStartup >= _settings.ScreenshotAt - 1e-9)
        {
            _screenshotTaken = true;
            if (Screenshot.Save(path, out string? error))
            {
                _world.Log.Info($"Screenshot saved: {Path.GetFullPath(path)}");
            }
            else
            {
                _world.Log.Error(error!);
                _exitCode = 1;
            }
            _closeRequested = true;
        }
        if (_screenshotKey)
        {
            _screenshotKey = false;
            SaveToPictures();
        }
        foreach (string file in _captures)
        {
            if (Screenshot.Save(file, out string? failed))
                _world.Log.Info($"Screenshot saved: {file}");
            else
                _world.Log.Error(failed!);
        }
        _captures.Clear();
    }

    private void SaveToPictures()
    {
        string? folder = PicturesFolder.Resolve();
        if (folder is null)
        {
            _world.Log.Error("No pictures folder (HOME is not set): the screenshot was not saved.");
            return;
        }
        string path = Path.Combine(folder, Screenshot.FileName(DateTime.Now));
        if (Screenshot.Save(path, out string? error))
            _world.Log.Info($"Screenshot saved: {path}");
        else
            _world.Log.Error(error!);
    }

    private void Report(int frames, double seconds, long frameBytes, long drawn, long culled)
    {
        double fps = frames / Math.Max(seconds, 1e-9);
        _output.WriteLine(
            $"Draw benchmark: {frames} frames at {_screen!.Width}x{_screen.Height}: {fps:0.0} frames per second " +
            $"({1000.0 / fps:0.00} ms per frame); {drawn / (double)frames:0} items drawn and " +
            $"{culled / (double)frames:0} culled per frame; allocated {_drawBytes / (double)frames:0.##} bytes per frame " +
            $"while drawing, {frameBytes / (double)frames:0.##} bytes per frame in all.");
    }
}
