namespace Carena.Engine.Hosting;

/// <summary>Level of a log message.</summary>
public enum LogLevel
{
    /// <summary>A plain message.</summary>
    Info,

    /// <summary>Something went wrong but the program goes on.</summary>
    Warning,

    /// <summary>An error.</summary>
    Error,
}

/// <summary>Receives log messages (console, file, test capture).</summary>
public interface ILogSink
{
    /// <summary>Writes one message.</summary>
    void Write(LogLevel level, string message);
}

/// <summary>The engine log at normal and error level, fanned out to its sinks.</summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> _sinks = [];
    private readonly object _lock = new();

    /// <summary>Adds a sink; every later message reaches it.</summary>
    public void AddSink(ILogSink sink)
    {
        lock (_lock)
            _sinks.Add(sink);
    }

    /// <summary>Removes a sink.</summary>
    public void RemoveSink(ILogSink sink)
    {
        lock (_lock)
            _sinks.Remove(sink);
    }

    /// <summary>Logs a plain message.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs a warning.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs an error.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error, with what was being done.</summary>
    public void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    /// <summary>Logs a message at a level; a failing sink never stops the others or the caller.</summary>
    public void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (_lock)
            sinks = [.. _sinks];
        foreach (var s in sinks)
        {
            try
            {
                s.Write(level, message);
            }
            catch (Exception)
            {
                // A broken sink (a full disk, a closed console) must not take the game down.
            }
        }
    }
}
