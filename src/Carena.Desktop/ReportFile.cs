using Carena.Engine.Services;

namespace Carena.Desktop;

/// <summary>Checks a report path before the run, so that a bad one stops the program at once instead of after the run.</summary>
public static class ReportFile
{
    /// <summary>Makes sure the report can be written: a file path (not a folder) whose folder exists or can be created.</summary>
    /// <exception cref="OptionsException">The path cannot take the report.</exception>
    public static void Prepare(string path) => Prepare(path, "--report", "report", leaveFile: true);

    /// <summary>Makes sure an output file of an option can be written; without <paramref name="leaveFile"/> nothing is
    /// left behind (a probe file next to it is written and removed).</summary>
    /// <exception cref="OptionsException">The path cannot take the file.</exception>
    public static void Prepare(string path, string option, string what, bool leaveFile)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"The option {option} needs a file path, not '{path}': {Reasons.Of(e)}.");
        }
        if (Directory.Exists(full) || path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar))
            throw new OptionsException($"The option {option} needs a file path, but '{path}' is a folder.");
        string? folder = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (leaveFile)
            {
                // Opened for writing once, so a read-only place shows up now; the run rewrites it at the end.
                using (File.Open(full, FileMode.OpenOrCreate, FileAccess.Write))
                {
                }
            }
            else
            {
                if (File.Exists(full))
                {
                    using (File.Open(full, FileMode.Open, FileAccess.Write))
                    {
                    }
                }
                string probe = Path.Combine(folder ?? ".", "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".probe");
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException($"The {what} {path} cannot be written: {Reasons.Of(e)}.");
        }
    }
}
