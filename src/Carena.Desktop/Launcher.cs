using System.Diagnostics;
using Carena.Engine.Hosting;
using Carena.Engine.Raylib;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Game;
using Korrin;

namespace Carena.Desktop;

/// <summary>Reads the command line, sets up the platform services and runs the game in its window (or headless).</summary>
public static class Launcher
{
    /// <summary>Frame time of repeatable runs (screenshots, scripts, benchmarks, headless).</summary>
    public const double FixedFrameDelta = 1.0 / 60.0;

    /// <summary>Runs the program; returns its exit code (0 success, 1 no display or a failed run, 2 bad command line, script, data folder or report path).</summary>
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
            if (options.ReportPath is { } report)
                ReportFile.Prepare(report);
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
        var stored = FileStoredSettings.InFolder(dataDir, world.Log);
        world.Services.Set<IStoredSettings>(stored);
        world.Services.Set<IUrlOpener>(new SystemUrlOpener(world.Log));
        using var online = OnlineServices.Start(options, dataDir, world.Log);
        online.InstallKit(world, new KorrinOptions
        {
            Store = stored,
            BundleCacheFolder = Path.Combine(dataDir, "bundles"),
        });
        try
        {
            var game = MatchScene.Build(world, MatchContent.Load(ContentFolder));
            var autopilot = options.Play ? new Autopilot() : null;
            IFrameHook? drive = autopilot is not null ? autopilot : script;
            if (options.BenchDrawFrames > 0)
                drive = new BenchCamera(drive);
            return options.Headless
                ? RunHeadless(world, game, options, drive, dataDir, stderr)
                : RunWindow(world, options, drive, script is not null || autopilot is not null, stdout);
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>The folder of the game's data files, copied next to the program.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    private static int RunHeadless(World world, GameManager game, Options options, IFrameHook? drive, string dataDir,
        TextWriter stderr)
    {
        var host = new HeadlessHost(world) { Hook = drive };
        var recorder = new MatchRecorder(game);
        double seconds = options.Seconds ?? Options.DefaultHeadlessSeconds;
        int steps = (int)Math.Round(seconds / world.Time.FixedDeltaTime);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            // One physics step per frame, as fast as the machine goes.
            host.RunSteps(1);
            recorder.Sample();
        }
        watch.Stop();
        double wall = watch.Elapsed.TotalSeconds;
        world.Log.Info(
            $"Carena (headless) ran {world.Time.FrameCount} frames and {world.Time.StepCount} physics steps, " +
            $"{world.Time.TimeAsDouble:0.###} s of game time in {wall:0.###} s. Data folder: {dataDir}");
        if (options.ReportPath is not { } path)
            return 0;
        // The step's nominal length (0.02 s), not its nearest float, so 90 s reads 90 and not 89.999998.
        double step = (double)(decimal)world.Time.FixedDeltaTime;
        var report = recorder.Report(steps, steps * step, wall);
        try
        {
            report.Write(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Cannot write the report {path}: {e.Message}");
            return 2;
        }
        world.Log.Info($"Report written to {Path.GetFullPath(path)}");
        return 0;
    }

    private static int RunWindow(World world, Options options, IFrameHook? drive, bool scripted, TextWriter stdout)
    {
        var settings = new WindowSettings
        {
            FixedFrameDelta = options.Deterministic ? FixedFrameDelta : null,
            StopAfterSeconds = options.Seconds,
            ScreenshotPath = options.ScreenshotPath is { } p ? Path.GetFullPath(p) : null,
            ScreenshotAt = options.ScreenshotAt,
            ReadDeviceInput = !scripted,
            BenchFrames = options.BenchDrawFrames,
        };
        var host = new WindowHost(world, settings, stdout) { Hook = drive };
        return host.Run();
    }
}
