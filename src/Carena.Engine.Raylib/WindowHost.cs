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
public sealed class WindowHost : IAppControl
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

    /// <summary>Called before every frame, or null.</summary>
    public IFrameHook? Hook { get; set; }

    /// <summary>The scene drawer (its counts describe the last frame).</summary>
    public SceneDrawer Drawer => _drawer;

    /// <summary>Asks the loop to close the window after the current frame.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Closes the window after the current frame.</summary>
    public void Quit() => RequestClose();

    /// <summary>Opens the window and runs until it is closed; returns the exit code (0, or 1 when it could not open or save).</summary>
    public int Run()
    {
        var log = _world.Log;
        if (!DisplayCheck.HasDisplay())
        {
            log.Error(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_settings.VSync && _settings.BenchFrames == 0)
            flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(_settings.Width, _settings.Height, _settings.Title);
        if (!IsWindowReady())
        {
            log.Error("The window could not be opened.");
            return 1;
        }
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
            audio = RaylibAudio.Open(log);
            if (audio is not null)
                _world.Services.Set<IAudioOutput>(audio);
            registry.RenderingEnabled = true;
            registry.Drawing += _onDrawing;
            Loop();
            return _exitCode;
        }
        finally
        {
            registry.Drawing -= _onDrawing;
            registry.RenderingEnabled = false;
            _target?.Dispose();
            _target = null;
            audio?.Dispose();
            CloseWindow();
        }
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

            _screen!.Resize(GetScreenWidth(), GetScreenHeight());
            if (IsKeyPressed(KeyboardKey.F11))
                ToggleBorderlessWindowed();
            _screenshotKey |= IsKeyPressed(KeyboardKey.F12);
            if (_settings.ReadDeviceInput)
                _input.Feed(input, _screen.Height);
            double now = clock.Elapsed.TotalSeconds;
            double dt = _settings.FixedFrameDelta ?? Math.Min(now - last, LongestFrame);
            last = now;
            Hook?.BeforeFrame(_world, dt);
            _drewFrame = false;
            _world.RunFrame(dt);
            if (!_drewFrame)
            {
                // The draw was skipped (a failing render handler): still show a frame so the window stays responsive.
                BeginDrawing();
                ClearBackground(RaylibDrawTarget.ToRl(SceneDrawer.NoCameraColor));
                Present();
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

    private void OnDrawing(RenderRegistry registry)
    {
        long before = _measuring ? GC.GetAllocatedBytesForCurrentThread() : 0;
        _drewFrame = true;
        BeginDrawing();
        try
        {
            int w = _screen!.Width, h = _screen.Height;
            _target!.ShadowOffset = MathF.Max(1f, 2f * h / 720f);
            _drawer.Draw(registry, w, h, _target);
            _uiDrawer.Draw(UIRegistry.Of(_world).BuildDrawList(), h, _target);
            if (_measuring)
                _drawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            CaptureIfDue();
        }
        finally
        {
            Present();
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
