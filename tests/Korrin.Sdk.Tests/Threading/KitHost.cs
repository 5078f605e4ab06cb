using Carena.Engine.Hosting;
using Carena.Engine.Scene;

namespace Korrin.Sdk.Tests.Threading;

/// <summary>A headless world with a manual clock, the kit started with the given options, and a log that keeps every message.</summary>
public sealed class KitHost : IDisposable, ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public KitHost(double frameDelta = 1.0 / 60.0, KorrinOptions? options = null)
    {
        Host = new HeadlessHost(seed: 1, frameDelta);
        World.Log.AddSink(this);
        Kit = KorrinKit.Install(World, options ?? new KorrinOptions());
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public KorrinKit Kit { get; }

    public List<string> Errors
    {
        get
        {
            lock (_lines)
                return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        }
    }

    public List<string> Infos
    {
        get
        {
            lock (_lines)
                return _lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList();
        }
    }

    /// <summary>Every message logged so far, whatever its level.</summary>
    public List<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.Select(l => l.Message).ToList();
        }
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Write(LogLevel level, string message)
    {
        lock (_lines)
            _lines.Add((level, message));
    }

    public void Dispose() => World.Dispose();
}
