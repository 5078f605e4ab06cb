using System.Diagnostics;
using System.Text;
using Carena.Engine.Hosting;

namespace Carena.Engine.Services;

/// <summary>Opens web addresses with the desktop's opener program, started directly, never through a shell.</summary>
/// <remarks>
/// Only addresses <see cref="UrlPolicy"/> allows are handed over, in their normalised form (spaces, quotes and the
/// like percent-encoded), as the single argument of the program: nothing in an address can become a command, an
/// option or a second argument.
/// </remarks>
public sealed class SystemUrlOpener : IUrlOpener
{
    /// <summary>The opener program used unless another is given.</summary>
    public const string DefaultProgram = "xdg-open";

    private const int MaxLoggedLength = 200;

    private readonly EngineLog _log;
    private readonly Action<ProcessStartInfo> _start;

    /// <summary>Creates an opener that runs a program (found on the PATH) through a process starter.</summary>
    /// <param name="start">Starts the process without waiting for it; the real process start unless given.</param>
    public SystemUrlOpener(EngineLog log, string program = DefaultProgram, Action<ProcessStartInfo>? start = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrWhiteSpace(program);
        _log = log;
        Program = program;
        _start = start ?? StartProcess;
    }

    /// <summary>The opener program.</summary>
    public string Program { get; }

    /// <inheritdoc/>
    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            _log.Error($"Refused to open {Printable(url)}: only http and https addresses are opened.");
            return false;
        }
        var info = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            _start(info);
            return true;
        }
        catch (Exception e)
        {
            _log.Error($"Could not open {Printable(url)} with {Program}: {e.Message}");
            return false;
        }
    }

    private static void StartProcess(ProcessStartInfo info)
    {
        // The opener runs on its own; the handle is released without waiting for it.
        Process.Start(info)?.Dispose();
    }

    /// <summary>The address as it may appear in a log line: control characters escaped, long ones shortened.</summary>
    private static string Printable(string? url)
    {
        if (url is null)
            return "(no address)";
        var text = new StringBuilder(Math.Min(url.Length, MaxLoggedLength) + 8);
        text.Append('"');
        foreach (char c in url)
        {
            if (text.Length > MaxLoggedLength)
            {
                text.Append("...");
                break;
            }
            if (char.IsControl(c))
                text.Append($"\\u{(int)c:x4}");
            else
                text.Append(c);
        }
        text.Append('"');
        return text.ToString();
    }
}
