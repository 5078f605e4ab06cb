using System.Globalization;
using System.Text;
using Carena.Engine.Hosting;

namespace Carena.Engine.Services;

/// <summary>Appends log messages, stamped with UTC time and level, to a log file that rolls over past a size.</summary>
/// <remarks>
/// Past <see cref="MaxBytes"/> the file is renamed to <c>NAME.1</c> (replacing the older one) and a new file is begun,
/// so the log never takes more than about twice that size. Lines of a message after its first are indented, so
/// text inside a message cannot pass for a log line of its own. Writing never throws: a failing disk loses lines,
/// not the game.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string DefaultFileName = "carena.log";

    /// <summary>The size past which the file rolls over unless another is given: 5 MB.</summary>
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly TimeProvider _time;
    private readonly object _lock = new();
    private FileStream? _stream;
    private bool _disposed;

    /// <summary>Creates a sink over a log file; nothing is opened until the first message.</summary>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        FilePath = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Creates a sink over the log file of a data folder.</summary>
    public static FileLogSink InFolder(string folder, long maxBytes = DefaultMaxBytes, TimeProvider? time = null) =>
        new(Path.Combine(folder, DefaultFileName), maxBytes, time);

    /// <summary>The log file.</summary>
    public string FilePath { get; }

    /// <summary>The older log the file rolls over to.</summary>
    public string RolledPath => FilePath + ".1";

    /// <summary>The size in bytes past which the file rolls over.</summary>
    public long MaxBytes { get; }

    /// <summary>Appends one message; a failure to write is swallowed and the file is tried again next time.</summary>
    public void Write(LogLevel level, string message)
    {
        byte[] line = Utf8.GetBytes(Format(_time.GetUtcNow(), level, message ?? ""));
        lock (_lock)
        {
            if (_disposed)
                return;
            try
            {
                var stream = _stream ??= Open();
                if (stream.Length > 0 && stream.Length + line.Length > MaxBytes)
                {
                    RollOver();
                    stream = _stream = Open();
                }
                stream.Write(line);
                stream.Flush();
            }
            catch (Exception)
            {
                // The disk is full, the folder went away...: drop the line and reopen on the next message.
                Close();
            }
        }
    }

    /// <summary>Closes the file; later messages are dropped.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            Close();
        }
    }

    internal static string Format(DateTimeOffset now, LogLevel level, string message)
    {
        string stamp = now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string levelName = level switch
        {
            LogLevel.Error => "ERROR",
            LogLevel.Warning => "WARN",
            _ => "INFO",
        };
        string body = LogText.Sentence(message).ReplaceLineEndings("\n    ");
        return $"{stamp} {levelName} {body}\n";
    }

    private FileStream Open()
    {
        UserDataFolder.CreatePrivate(Path.GetDirectoryName(FilePath)!);
        return UserDataFolder.OpenPrivate(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private void RollOver()
    {
        Close();
        File.Move(FilePath, RolledPath, overwrite: true);
    }

    private void Close()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (Exception)
        {
            // Closing a file on a failed disk can throw again; it is closed either way.
        }
        _stream = null;
    }
}
