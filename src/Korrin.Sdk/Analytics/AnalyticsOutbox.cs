using System.Globalization;

namespace Korrin.Module.AnalyticsModule;

/// <summary>The batches waiting to be sent, one compressed file each, oldest first, within a cap on their total size.</summary>
/// <remarks>
/// A file is named by its sequence number, its event count and its batch id, and is written under a temporary name
/// first, so a crash leaves either a whole batch or none. When the files pass the cap the oldest are deleted and
/// their events added to a count kept in the folder ("dropped"), which the service reports once it can send again.
/// Safe from any thread: every change of the folder takes one lock.
/// </remarks>
internal sealed class AnalyticsOutbox
{
    private const string Suffix = ".batch";
    private const string DroppedFile = "dropped";

    private readonly object _lock = new();
    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly HashSet<string> _acknowledged = new(StringComparer.Ordinal);
    private long _sequence;

    public AnalyticsOutbox(string folder, long maxBytes)
    {
        _folder = folder;
        _maxBytes = maxBytes;
        Directory.CreateDirectory(folder);
        foreach (string leftover in Directory.EnumerateFiles(folder, "*.tmp"))
            File.Delete(leftover);
        foreach (string file in Files())
            _sequence = Math.Max(_sequence, Sequence(file));
    }

    /// <summary>Keeps a batch; drops the oldest ones when the total passes the cap.</summary>
    public void Add(byte[] batch, int events, string batchId)
    {
        lock (_lock)
        {
            string name = string.Create(CultureInfo.InvariantCulture, $"{++_sequence:D12}-{events}-{batchId}{Suffix}");
            string path = Path.Combine(_folder, name);
            File.WriteAllBytes(path + ".tmp", batch);
            File.Move(path + ".tmp", path);
            KeepUnderCap();
        }
    }

    /// <summary>The batches waiting, oldest first (those acknowledged but not yet deleted are left out).</summary>
    public List<string> Pending()
    {
        lock (_lock)
            return Files().Where(f => !_acknowledged.Contains(Path.GetFileName(f))).ToList();
    }

    /// <summary>Total bytes of the batches waiting.</summary>
    public long Bytes
    {
        get
        {
            lock (_lock)
                return Files().Sum(f => new FileInfo(f).Length);
        }
    }

    /// <summary>Forgets a batch the server acknowledged or refused; it is never read again, even if the file stays.</summary>
    public void Remove(string path)
    {
        lock (_lock)
        {
            _acknowledged.Add(Path.GetFileName(path));
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Remembered above: this run never sends it again.
            }
        }
    }

    /// <summary>The events dropped to keep under the cap since they were last taken; taking them resets the count.</summary>
    public long TakeDropped()
    {
        lock (_lock)
        {
            long dropped = Dropped;
            if (dropped > 0)
                WriteDropped(0);
            return dropped;
        }
    }

    /// <summary>The events dropped and not yet reported.</summary>
    public long Dropped
    {
        get
        {
            lock (_lock)
            {
                string path = Path.Combine(_folder, DroppedFile);
                return File.Exists(path) && long.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None,
                    CultureInfo.InvariantCulture, out long n) ? n : 0;
            }
        }
    }

    /// <summary>The event count a batch file's name carries.</summary>
    public static int EventsOf(string path)
    {
        string[] parts = Path.GetFileNameWithoutExtension(path).Split('-');
        return parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    private void KeepUnderCap()
    {
        var files = Files().Select(f => new FileInfo(f)).ToList();
        long total = files.Sum(f => f.Length);
        long dropped = 0;
        for (int i = 0; i < files.Count && total > _maxBytes; i++)
        {
            total -= files[i].Length;
            dropped += EventsOf(files[i].FullName);
            File.Delete(files[i].FullName);
        }
        if (dropped > 0)
            WriteDropped(Dropped + dropped);
    }

    private void WriteDropped(long n)
    {
        string path = Path.Combine(_folder, DroppedFile);
        File.WriteAllText(path + ".tmp", n.ToString(CultureInfo.InvariantCulture));
        File.Move(path + ".tmp", path, overwrite: true);
    }

    private List<string> Files()
    {
        var files = Directory.EnumerateFiles(_folder, "*" + Suffix).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static long Sequence(string path)
    {
        string name = Path.GetFileName(path);
        int dash = name.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && long.TryParse(name[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;
    }
}
