using Carena.Engine.Hosting;

namespace Carena.Game.Tests.Match;

/// <summary>Keeps the error messages a world logs (engine frame calls log what they catch).</summary>
public sealed class ErrorLog : ILogSink
{
    public List<string> Errors { get; } = [];

    public List<string> Warnings { get; } = [];

    public static ErrorLog On(HeadlessHost host)
    {
        var log = new ErrorLog();
        host.World.Log.AddSink(log);
        return log;
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
            Errors.Add(message);
        else if (level == LogLevel.Warning)
            Warnings.Add(message);
    }
}
