using Carena.Engine.Hosting;

namespace Carena.Desktop;

/// <summary>Reads the command line and runs the game.</summary>
public static class Launcher
{
    /// <summary>Runs the program; returns its exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var host = new HeadlessHost();
        host.RunFor(1.0);
        stdout.WriteLine($"Carena (headless): ran {host.World.Time.FrameCount} frames.");
        return 0;
    }
}
