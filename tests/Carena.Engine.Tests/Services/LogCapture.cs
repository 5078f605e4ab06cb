/*
 * Gives a test an EngineLog and records what is written to it, with a lock around the list so that
 * several threads may log at once.
 */
using Carena.Engine.Hosting;

namespace Carena.Engine.Tests.Services;

/// <summary>A log with a sink that keeps every message for assertions.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public LogCapture() => Log.AddSink(this);

    public EngineLog Log { get; } = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            // Returns a copy, so a caller can go through it while other threads still write.
            lock (_lines)
                return [.. _lines];
        }
    }

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (_lines)
            _lines.Add((level, message));
    }
}
