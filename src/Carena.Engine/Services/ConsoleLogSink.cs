using Carena.Engine.Hosting;

namespace Carena.Engine.Services;

/// <summary>Writes log messages to the console: errors to the error stream, the rest to the output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly object _lock = new();

    /// <summary>Creates a sink over two writers (the process's console streams unless given).</summary>
    public ConsoleLogSink(TextWriter? output = null, TextWriter? error = null)
    {
        _output = output ?? Console.Out;
        _error = error ?? Console.Error;
    }

    /// <summary>Writes one message; warnings and errors are marked as such.</summary>
    public void Write(LogLevel level, string message)
    {
        message = LogText.Sentence(message);
        lock (_lock)
        {
            switch (level)
            {
                case LogLevel.Error:
                    _error.WriteLine("[error] " + message);
                    break;
                case LogLevel.Warning:
                    _output.WriteLine("[warning] " + message);
                    break;
                default:
                    _output.WriteLine(message);
                    break;
            }
        }
    }
}
