using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Carena.Engine.Hosting;
using Carena.Engine.Services;

namespace Carena.Engine.Platform;

/// <summary>The desktop's analytics service: each event appended as one JSON line to a file in the user data folder.</summary>
/// <remarks>
/// <para>
/// A line is <c>{"name": ..., "time": "2026-12-25T10:00:00.000Z", "parameters": {...}}</c> (UTC, milliseconds).
/// Text, numbers and booleans keep their JSON type; a number that is not finite, and any other value, is
/// written as its text. Before a line would take the file past <see cref="MaxBytes"/>, the file is renamed
/// <see cref="RotatedFileName"/> (replacing the one before) and a new file begins, so the events take at most
/// about twice that much room.
/// </para>
/// <para>
/// While <see cref="Enabled"/> is false nothing is written (the kit holds its events back until the service is
/// enabled). A file that cannot be written is reported once in the log and the event is dropped; the game goes
/// on. Main thread only.
/// </para>
/// </remarks>
public sealed class JsonLinesAnalyticsService : IAnalyticsService
{
    /// <summary>The name of the file events are appended to.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>The name the full file is renamed to when a new one begins.</summary>
    public const string RotatedFileName = "analytics.1.jsonl";

    /// <summary>The size at which the file is rotated: 5 MB.</summary>
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    private readonly EngineLog _log;
    private readonly TimeProvider _time;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private long _length = -1;
    private bool _failing;

    /// <summary>Creates the service over a folder (created when the first event is written).</summary>
    /// <param name="folder">The user data folder.</param>
    /// <param name="log">Where a failing write is reported.</param>
    /// <param name="enabled">False switches the service off: it takes no events.</param>
    /// <param name="time">The clock of the events' times; the system clock unless given.</param>
    /// <param name="maxBytes">The size at which the file is rotated.</param>
    public JsonLinesAnalyticsService(string folder, EngineLog log, bool enabled = true, TimeProvider? time = null,
        long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        RotatedFilePath = Path.Combine(folder, RotatedFileName);
        _log = log;
        _time = time ?? TimeProvider.System;
        MaxBytes = maxBytes;
        Enabled = enabled;
    }

    /// <summary>True while the service takes events; false switches it off.</summary>
    public bool Enabled { get; set; }

    /// <summary>The folder of the files.</summary>
    public string Folder { get; }

    /// <summary>The file events are appended to.</summary>
    public string FilePath { get; }

    /// <summary>The previous file, once the first has been rotated.</summary>
    public string RotatedFilePath { get; }

    /// <summary>The size at which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <inheritdoc/>
    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        if (!Enabled)
            return;
        WriteLine(eventName, parameters);
        try
        {
            Append(_line.WrittenSpan);
            if (_failing)
                _log.Info($"Analytics events are written to {FilePath} again.");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _length = -1;
            if (!_failing)
                _log.Error($"Analytics events cannot be written to {FilePath}: {e.Message}. " +
                    "They are dropped until it works again.");
            _failing = true;
        }
    }

    private void WriteLine(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        _line.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(_line))
        {
            json.WriteStartObject();
            json.WriteString("name", eventName);
            json.WriteString("time", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'",
                CultureInfo.InvariantCulture));
            json.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                json.WritePropertyName(key);
                WriteValue(json, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        _line.Write("\n"u8);
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong u:
                json.WriteNumberValue(u);
                break;
            case decimal m:
                json.WriteNumberValue(m);
                break;
            case float or double:
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (double.IsFinite(d))
                    json.WriteNumberValue(d);
                else
                    json.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                break;
        }
    }

    private void Append(ReadOnlySpan<byte> line)
    {
        if (_length < 0)
        {
            Directory.CreateDirectory(Folder);
            var info = new FileInfo(FilePath);
            _length = info.Exists ? info.Length : 0;
        }
        if (_length > 0 && _length + line.Length > MaxBytes)
        {
            File.Move(FilePath, RotatedFilePath, overwrite: true);
            _length = 0;
        }
        // Like every file of the data folder, readable and writable by this user only.
        using (var file = UserDataFolder.OpenPrivate(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
            file.Write(line);
        _length += line.Length;
    }
}
