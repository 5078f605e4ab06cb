/*
 * Fills the settings table when the store is constructed, from the settings file or else from its
 * backup. Load reads the main file first and stops there if it parses; otherwise it tries the
 * backup, and with neither the table stays empty. Read turns each failure into an outcome and a
 * reason instead of throwing, and MoveAside renames damaged files so that their contents are kept.
 */
using System.Globalization;

namespace Carena.Engine.Services;

public sealed partial class FileStoredSettings
{
    private enum ReadOutcome
    {
        Missing,
        Loaded,
        Damaged,
    }

    private void Load()
    {
        var main = Read(FilePath, out var values, out string problem);
        if (main == ReadOutcome.Loaded)
        {
            // ReplaceAll raises the change count, so the count is taken after it; the next Save
            // then sees nothing to write until a value changes.
            ReplaceAll(values);
            _fileIsGood = true;
            _savedChanges = ChangeCount;
            return;
        }
        // A folder at the backup path counts too, so that Read reports it as damaged and it gets
        // moved aside.
        bool hasBackup = File.Exists(BackupPath) || Directory.Exists(BackupPath);
        if (main == ReadOutcome.Damaged)
        {
            string aside = MoveAside(FilePath);
            _log.Warning($"The settings file {FilePath} is damaged: {problem}. {aside} "
                + (hasBackup ? "Using the backup copy." : "Starting with empty settings."));
        }
        if (!hasBackup)
            return;

        var backup = Read(BackupPath, out values, out problem);
        if (backup == ReadOutcome.Loaded)
        {
            // _fileIsGood stays false and _savedChanges stays -1, so the next Save writes even
            // without changes, and moves its file into place without replacing this backup.
            ReplaceAll(values);
            if (main == ReadOutcome.Missing)
                _log.Warning(
                    $"The settings file {FilePath} is missing (a save was interrupted); using the backup copy.");
            return;
        }
        if (backup == ReadOutcome.Damaged)
        {
            string aside = MoveAside(BackupPath);
            _log.Warning($"The backup settings file {BackupPath} is damaged too: {problem}. {aside} "
                + "Starting with empty settings.");
        }
    }

    private static ReadOutcome Read(string path, out Dictionary<string, StoredValue> values, out string problem)
    {
        values = [];
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "it is a folder, not a file";
            return ReadOutcome.Damaged;
        }
        if (!File.Exists(path))
            return ReadOutcome.Missing;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            // A file that exists but cannot be opened counts as damaged, so Load tries to move it
            // aside as well.
            problem = $"it cannot be read ({e.Message})";
            return ReadOutcome.Damaged;
        }
        return StoredSettingsFormat.TryRead(bytes, out values, out problem) ? ReadOutcome.Loaded : ReadOutcome.Damaged;
    }

    /// <summary>Renames a damaged file (or folder) out of the way, keeping it; says what was done.</summary>
    private string MoveAside(string path)
    {
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        // The stamp is only precise to the second, so a taken name gets -2, then -3, until one is
        // free.
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path))
                Directory.Move(path, target);
            else
                File.Move(path, target);
            return $"It was moved aside to {target}.";
        }
        catch (Exception e)
        {
            return $"It could not be moved aside ({e.Message}) and will be overwritten by the next save.";
        }
    }
}
