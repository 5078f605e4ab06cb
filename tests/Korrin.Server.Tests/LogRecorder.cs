/*
 * Keeps a server's log lines in memory so that a test can query them while the server still runs.
 * The logging framework asks CreateLogger for a logger by category, and those loggers append to
 * one shared queue that Lines copies out.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Korrin.Server.Tests;

/// <summary>Keeps every line a server logs (level, category, text and whether an exception came with it).</summary>
public sealed class LogRecorder : ILoggerProvider
{
    private readonly ConcurrentQueue<Line> _lines = new();

    public sealed record Line(LogLevel Level, string Category, string Text, Exception? Exception);

    /// <summary>
    /// Copies the queue on each read, so a test can enumerate the result while server threads go on
    /// logging; later lines need a new read.
    /// </summary>
    public IReadOnlyList<Line> Lines => [.. _lines];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogRecorder owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                // The exception is stored beside the formatted text, so a test can tell an
                // attached exception from a message that only mentions one.
                owner._lines.Enqueue(new Line(logLevel, category, formatter(state, exception), exception));
            }
        }
    }
}
