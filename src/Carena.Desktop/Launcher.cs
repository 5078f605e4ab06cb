using System.Diagnostics;
using Carena.Engine.Hosting;
using Carena.Engine.Raylib;
using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Desktop;

/// <summary>Reads the command line, sets up the platform services and runs the game in its window (or headless).</summary>
public static class Launcher
{
    /// <summary>Frame time of repeatable runs (screenshots, scripts, benchmarks, headless).</summary>
    public const double FixedFrameDelta = 1.0 / 60.0;

    /// <summary>Runs the program; returns its exit code (0 success, 1 no display or a failed run, 2 bad command line, script or data folder).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, Environment.GetEnvironmentVariable);

    /// <summary>Runs the program with an environment lookup (for the display check).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> getEnvironment)
    {
        Options options;
        InputScript? script = null;
        string dataDir;
        try
        {
            options = Options.Parse(args);
            if (options.Help)
            {
                stdout.Write(Options.Usage);
                return 0;
            }
            if (options.InputScript is { } path)
                script = InputScript.Load(path);
            dataDir = UserDataFolder.Create(UserDataFolder.Resolve(args));
        }
        catch (InputScriptException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is OptionsException or DataFolderException)
        {
            stderr.WriteLine(e.Message);
            stderr.Write(Options.Usage);
            return 2;
        }
        if (!options.Headless && !DisplayCheck.HasDisplay(getEnvironment))
        {
            stderr.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        var world = new World(options.Seed);
        using var fileLog = FileLogSink.InFolder(dataDir);
        world.Log.AddSink(new ConsoleLogSink(stdout, stderr));
        world.Log.AddSink(fileLog);
        world.Services.Set<IStoredSettings>(FileStoredSettings.InFolder(dataDir, world.Log));
        world.Services.Set<IUrlOpener>(new SystemUrlOpener(world.Log));
        using var online = OnlineServices.Start(options, dataDir, world.Log);
        try
        {
            // The showcase stands in for the game's scene until the match is built.
            var rig = Showcase.Build(world);
            if (options.BenchDrawFrames > 0 && rig.GetComponent<Engine.Rendering.Camera>() is { } camera)
            {
                // The benchmark draws the worst case: the whole arena in view, every pellet and car on screen.
                camera.OrthographicSize = Showcase.Bounds + 2f;
                rig.RemoveAllTargets();
                rig.JumpToPosition(System.Numerics.Vector2.Zero);
            }
            return options.Headless
                ? RunHeadless(world, options, script, dataDir)
                : RunWindow(world, options, script, stdout);
        }
        finally
        {
            world.Shutdown();
        }
    }

    private static int RunHeadless(World world, Options options, InputScript? script, string dataDir)
    {
        var host = new HeadlessHost(world, FixedFrameDelta);
        double seconds = options.Seconds ?? Options.DefaultHeadlessSeconds;
        var watch = Stopwatch.StartNew();
        double end = seconds - 1e-9;
        while (host.Elapsed < end)
        {
            script?.BeforeFrame(world, host.FrameDelta);
            host.Step();
        }
        world.Log.Info(
            $"Carena (headless) ran {world.Time.FrameCount} frames and {world.Time.StepCount} physics steps, " +
            $"{world.Time.TimeAsDouble:0.###} s of game time in {watch.Elapsed.TotalSeconds:0.###} s. Data folder: {dataDir}");
        return 0;
    }

    private static int RunWindow(World world, Options options, InputScript? script, TextWriter stdout)
    {
        var settings = new WindowSettings
        {
            FixedFrameDelta = options.Deterministic ? FixedFrameDelta : null,
            StopAfterSeconds = options.Seconds,
            ScreenshotPath = options.ScreenshotPath is { } p ? Path.GetFullPath(p) : null,
            ScreenshotAt = options.ScreenshotAt,
            ReadDeviceInput = script is null,
            BenchFrames = options.BenchDrawFrames,
        };
        var host = new WindowHost(world, settings, stdout) { Hook = script };
        return host.Run();
    }
}
