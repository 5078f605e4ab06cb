namespace Carena.Desktop;

/// <summary>Checks a report path before the run, so that a bad one stops the program at once instead of after the run.</summary>
public static class ReportFile
{
    /// <summary>Makes sure the report can be written: a file path (not a folder) whose folder exists or can be created.</summary>
    /// <exception cref="OptionsException">The path cannot take the report.</exception>
    public static void Prepare(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"The option --report needs a file path, not '{path}': {e.Message}");
        }
        if (Directory.Exists(full) || path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar))
            throw new OptionsException($"The option --report needs a file path, but '{path}' is a folder.");
        string? folder = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Opened for writing once, so a read-only place shows up now; the run rewrites it at the end.
            using (File.Open(full, FileMode.OpenOrCreate, FileAccess.Write))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException($"The report {path} cannot be written: {e.Message}");
        }
    }
}
