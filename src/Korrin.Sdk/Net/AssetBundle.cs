using System.IO.Compression;

namespace Korrin.Tools.NET;

/// <summary>A downloaded bundle of named assets (a zip archive), read whole into memory.</summary>
/// <remarks>
/// Entries are only ever read into memory, never extracted to disk. An entry whose name would climb out of the
/// archive (a ".." segment, an absolute or drive path) is refused and left out; sizes are bounded against
/// archives that inflate without end.
/// </remarks>
public sealed class AssetBundle
{
    /// <summary>Largest total of inflated entry bytes a bundle may hold (256 MB).</summary>
    public const long MaxInflatedBytes = 256L * 1024 * 1024;

    private readonly Dictionary<string, byte[]> _entries;

    private AssetBundle(string name, Dictionary<string, byte[]> entries, List<string> refused)
    {
        Name = name;
        _entries = entries;
        RefusedEntries = refused;
    }

    /// <summary>The address the bundle was loaded from.</summary>
    public string Name { get; }

    /// <summary>The names of the assets, in archive order.</summary>
    public IReadOnlyCollection<string> AssetNames => _entries.Keys;

    /// <summary>Entry names that were refused because they would climb out of the archive.</summary>
    public IReadOnlyList<string> RefusedEntries { get; }

    /// <summary>True when the bundle holds an asset of that name.</summary>
    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The bytes of an asset, or null when the bundle lacks it.</summary>
    public byte[]? LoadBytes(string name) => _entries.TryGetValue(name, out var b) ? b : null;

    /// <summary>The UTF-8 text of an asset, or null when the bundle lacks it.</summary>
    public string? LoadText(string name) => _entries.TryGetValue(name, out var b) ? System.Text.Encoding.UTF8.GetString(b) : null;

    /// <summary>Reads a zip archive into a bundle.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a zip archive, or it inflates beyond the limit.</exception>
    public static AssetBundle FromZip(string name, byte[] archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var refused = new List<string>();
        long total = 0;
        using var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
        foreach (var entry in zip.Entries)
        {
            string entryName = entry.FullName.Replace('\\', '/');
            if (entryName.EndsWith('/'))
                continue;
            if (!IsInside(entryName))
            {
                refused.Add(entry.FullName);
                continue;
            }
            if (entry.Length > MaxInflatedBytes - total)
                throw new InvalidDataException($"The bundle {name} inflates beyond {MaxInflatedBytes} bytes.");
            using var source = entry.Open();
            using var buffer = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
            byte[] chunk = new byte[64 * 1024];
            int n;
            while ((n = source.Read(chunk, 0, chunk.Length)) > 0)
            {
                total += n;
                if (total > MaxInflatedBytes)
                    throw new InvalidDataException($"The bundle {name} inflates beyond {MaxInflatedBytes} bytes.");
                buffer.Write(chunk, 0, n);
            }
            entries[entryName] = buffer.ToArray();
        }
        return new AssetBundle(name, entries, refused);
    }

    /// <summary>True for a relative entry name that stays inside the archive.</summary>
    public static bool IsInside(string entryName)
    {
        if (string.IsNullOrEmpty(entryName) || entryName.Contains('\0'))
            return false;
        string n = entryName.Replace('\\', '/');
        if (n.StartsWith('/') || Path.IsPathRooted(n) || (n.Length >= 2 && n[1] == ':'))
            return false;
        foreach (string segment in n.Split('/'))
            if (segment == "..")
                return false;
        return true;
    }
}
