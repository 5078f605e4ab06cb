using System.Diagnostics;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Desktop;

/// <summary>Reads the command line, sets up the platform services and runs the game.</summary>
public static class Launcher
{
    /// <summary>Runs the program; returns its exit code (0 success, 2 bad command line or data folder).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        Options options;
        string dataDir;
        try
        {
            options = Options.Parse(args);
            if (options.Help)
            {
                stdout.Write(Options.Usage);
                return 0;
            }
            dataDir = UserDataFolder.Create(UserDataFolder.Resolve(args));
        }
        catch (Exception e) when (e is OptionsException or DataFolderException)
        {
            stderr.WriteLine(e.Message);
            stderr.Write(Options.Usage);
            return 2;
        }

        var world = new World(options.Seed);
        using var fileLog = FileLogSink.InFolder(dataDir);
        world.Log.AddSink(new ConsoleLogSink(stdout, stderr));
        world.Log.AddSink(fileLog);
        world.Services.Set<IStoredSettings>(FileStoredSettings.InFolder(dataDir, world.Log));
        world.Services.Set<IUrlOpener>(new SystemUrlOpener(world.Log));
        try
        {
            var host = new HeadlessHost(world);
            var watch = Stopwatch.StartNew();
            host.RunFor(options.Seconds);
            world.Log.Info(
                $"Carena (headless: the window is not built yet) ran {world.Time.FrameCount} frames and " +
                $"{world.Time.StepCount} physics steps, {world.Time.TimeAsDouble:0.###} s of game time in " +
                $"{watch.Elapsed.TotalSeconds:0.###} s. Data folder: {dataDir}");
            return 0;
        }
        finally
        {
            world.Shutdown();
        }
    }
}
