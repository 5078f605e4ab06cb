using Carena.Engine.Hosting;

namespace Carena.Engine.Services;

/// <summary>Stored settings kept in one JSON file in the user's data folder, saved atomically with a backup.</summary>
/// <remarks>
/// Values change in memory at once and reach the disk only on <see cref="Save"/>. A save writes a temporary file in
/// the same folder, flushes it to the disk and renames it over the settings file, keeping the file it replaces as
/// the backup (<see cref="BackupPath"/>), so a crash at any moment leaves a whole file behind. A damaged file found
/// on loading is moved aside, logged, and replaced by the backup when there is one; it never stops the game.
/// </remarks>
public sealed partial class FileStoredSettings : StoredSettingsBase, IStorageStatus
{
    /// <summary>The settings file's name in the data folder.</summary>
    public const string DefaultFileName = "settings.json";

    private readonly EngineLog _log;
    private readonly TimeProvider _time;
    private readonly object _saveLock = new();

    // The change count the file on disk holds, and whether the file at FilePath is one this store wrote or
    // loaded (only such a file may become the backup).
    private long _savedChanges = -1;
    private bool _fileIsGood;

    /// <summary>Opens the settings stored at a path, loading what is there.</summary>
    /// <param name="time">The clock that names moved-aside files (the system clock unless given).</param>
    public FileStoredSettings(string path, EngineLog log, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(path);
        _log = log;
        _time = time ?? TimeProvider.System;
        Load();
    }

    /// <summary>Opens the settings file of a data folder.</summary>
    public static FileStoredSettings InFolder(string folder, EngineLog log, TimeProvider? time = null) =>
        new(Path.Combine(folder, DefaultFileName), log, time);

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    /// <inheritdoc/>
    public bool SaveFailing { get; private set; }

    /// <inheritdoc/>
    public string? LastSaveError { get; private set; }

    /// <inheritdoc/>
    public string Location => FilePath;

    /// <summary>The previous good copy of the settings file.</summary>
    public string BackupPath => FilePath + ".bak";

    private string TempPath => FilePath + ".tmp";

    /// <summary>Writes the values to the settings file; a failure is logged and the values stay in memory.</summary>
    public override bool Save()
    {
        lock (_saveLock)
        {
            long changes = ChangeCount;
            if (changes == _savedChanges && _fileIsGood && File.Exists(FilePath))
                return true;
            byte[] bytes;
            try
            {
                bytes = StoredSettingsFormat.Write(Snapshot());
                WriteTemp(bytes);
                if (_fileIsGood && File.Exists(FilePath))
                    File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
                else
                    File.Move(TempPath, FilePath, overwrite: true);
            }
            catch (Exception e)
            {
                // A folder that cannot be written fails every save: the first failure of a streak is logged, the
                // rest are not (they would repeat it at every write).
                if (!SaveFailing)
                    _log.Error($"Could not save the settings to {FilePath}: {e.Message} (the values are kept in memory; " +
                               "further failures are not logged until a save succeeds).");
                SaveFailing = true;
                LastSaveError = e.Message;
                TryDelete(TempPath);
                return false;
            }
            if (SaveFailing)
                _log.Info($"The settings are saved again to {FilePath}.");
            SaveFailing = false;
            LastSaveError = null;
            _savedChanges = changes;
            _fileIsGood = true;
            return true;
        }
    }

    private void WriteTemp(byte[] bytes)
    {
        UserDataFolder.CreatePrivate(Path.GetDirectoryName(FilePath)!);
        // Private to this user whatever the umask; the rename keeps the mode, and the replaced file (one this
        // store wrote) becomes the backup with its own.
        using var stream = UserDataFolder.OpenPrivate(TempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception)
        {
            // A leftover temporary file is overwritten by the next save.
        }
    }
}
