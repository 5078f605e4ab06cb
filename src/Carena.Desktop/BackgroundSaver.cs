using System.Diagnostics.CodeAnalysis;
using Carena.Engine.Hosting;
using Carena.Engine.Services;

namespace Carena.Desktop;

/// <summary>The settings file as the game sees it, with its saves written on a worker thread.</summary>
/// <remarks>
/// <para>The data cache saves after every value it writes, so the end of a run (statistics, unlocks, flags) asks for
/// some thirty saves in one frame; written on the main thread, each one serialised the whole table and waited for the
/// disk, which stalled that frame for about 90 ms. Here a save only marks the values as changed: one worker writes
/// the latest values as soon as it is free (several requests made meanwhile become one write), so the frame never
/// waits for the disk.</para>
/// <para>Reads and writes go to the file store's table at once, so the game reads what it wrote. <see cref="Flush"/>
/// (at the end of the run) writes what is still pending and waits for it. A save answers false once a write has
/// failed and until one succeeds again; the failure itself is the file store's to report.</para>
/// </remarks>
public sealed class BackgroundSaver : IStoredSettings, IStorageStatus, IDisposable
{
    private readonly FileStoredSettings _file;
    private readonly object _gate = new();
    private Task? _running;
    private bool _pending;
    private bool _disposed;

    /// <summary>Saves a file store's values in the background.</summary>
    public BackgroundSaver(FileStoredSettings file) => _file = file ?? throw new ArgumentNullException(nameof(file));

    private int _writes;

    /// <summary>Writes made so far (requests made while one was running are folded into the next).</summary>
    public int Writes => Volatile.Read(ref _writes);

    /// <inheritdoc/>
    public bool HasKey(string key) => _file.HasKey(key);

    /// <inheritdoc/>
    public IReadOnlyList<string> Keys() => _file.Keys();

    /// <inheritdoc/>
    public StoredValueKind GetKind(string key) => _file.GetKind(key);

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0) => _file.GetInt(key, defaultValue);

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f) => _file.GetFloat(key, defaultValue);

    /// <inheritdoc/>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string key, string? defaultValue = null) => _file.GetString(key, defaultValue);

    /// <inheritdoc/>
    public void SetInt(string key, int value) => _file.SetInt(key, value);

    /// <inheritdoc/>
    public void SetFloat(string key, float value) => _file.SetFloat(key, value);

    /// <inheritdoc/>
    public void SetString(string key, string value) => _file.SetString(key, value);

    /// <inheritdoc/>
    public void DeleteKey(string key) => _file.DeleteKey(key);

    /// <inheritdoc/>
    public void DeleteAll() => _file.DeleteAll();

    /// <inheritdoc/>
    public bool SaveFailing => _file.SaveFailing;

    /// <inheritdoc/>
    public string? LastSaveError => _file.LastSaveError;

    /// <inheritdoc/>
    public string Location => _file.Location;

    /// <summary>Asks for the values to be written; returns at once (false while writes are failing).</summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (_disposed)
                return _file.Save();
            _pending = true;
            _running ??= Task.Run(WriteLoop);
        }
        return !_file.SaveFailing;
    }

    private void WriteLoop()
    {
        while (true)
        {
            lock (_gate)
            {
                if (!_pending)
                {
                    _running = null;
                    return;
                }
                _pending = false;
            }
            Interlocked.Increment(ref _writes);
            _file.Save();
        }
    }

    /// <summary>Writes what is still pending and waits until the file holds it; true when it does.</summary>
    public bool Flush()
    {
        Task? running;
        lock (_gate)
            running = _running;
        running?.GetAwaiter().GetResult();
        return _file.Save();
    }

    /// <summary>Flushes, then saves synchronously from now on.</summary>
    public void Dispose()
    {
        Flush();
        lock (_gate)
            _disposed = true;
    }
}
