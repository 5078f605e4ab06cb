/*
 * Builds a seeded headless world for a test, collects what it logs, and resets the static
 * main-thread executor both before the world is made and before it shuts down.
 */
using Carena.Engine.Hosting;
using Carena.Engine.Scene;
using Korrin.Tools.Engine;

namespace Korrin.Sdk.Tests.Threading;

/// <summary>A headless world with a manual clock, a clean executor and a log that keeps every message.</summary>
public sealed class KitHost : IDisposable, ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public KitHost(double frameDelta = 1.0 / 60.0)
    {
        MainThreadExecutor.ResetAll();
        Host = new HeadlessHost(seed: 1, frameDelta);
        World.Log.AddSink(this);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public List<string> Errors
    {
        get
        {
            // Write takes the same lock, and ToList copies inside it, so the caller gets a
            // snapshot that later messages cannot change.
            lock (_lines)
                return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        }
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Write(LogLevel level, string message)
    {
        lock (_lines)
            _lines.Add((level, message));
    }

    public void Dispose()
    {
        MainThreadExecutor.ResetAll();
        World.Shutdown();
    }
}
