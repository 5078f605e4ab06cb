using Carena.Engine.Hosting;
using Carena.Game;

namespace Carena.Desktop;

/// <summary>Writes each run's record of a world's journal into a folder as run-K.crun (--record-runs).</summary>
public static class RecordFiles
{
    /// <summary>The file of run K in a folder.</summary>
    public static string PathOf(string folder, int run) => Path.Combine(folder, $"run-{run}{RunRecord.Extension}");

    /// <summary>Makes the folder (refused before the run when it cannot be made).</summary>
    /// <exception cref="OptionsException">The folder cannot be made.</exception>
    public static string Prepare(string folder)
    {
        try
        {
            string full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new OptionsException($"The option --record-runs needs a folder that can be written, not '{folder}': {e.Message}");
        }
    }

    /// <summary>Writes every record the journal makes into the folder, logging each file (and each failure).</summary>
    public static void WriteInto(RunJournal journal, string folder, EngineLog log)
    {
        journal.RunRecorded += record =>
        {
            string path = PathOf(folder, record.RunNumber);
            try
            {
                byte[] bytes = record.ToBytes();
                File.WriteAllBytes(path, bytes);
                log.Info($"Run {record.RunNumber}'s record ({bytes.Length} bytes, score {record.ClaimedScore}) written to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Run {record.RunNumber}'s record cannot be written to {path}: {e.Message}");
            }
        };
    }
}
