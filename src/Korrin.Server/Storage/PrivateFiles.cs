namespace Korrin.Server.Storage;

/// <summary>
/// Folders and files readable by this user only (0700 and 0600 on Unix, whatever the umask): the database holds
/// mails and password and token hashes.
/// </summary>
internal static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and missing parents) private when it does not exist; an existing one is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        var missing = new Stack<string>();
        for (string? level = Path.GetFullPath(folder); level is not null && !Directory.Exists(level);
             level = Path.GetDirectoryName(level))
        {
            missing.Push(level);
        }
        while (missing.TryPop(out string? level))
        {
            Directory.CreateDirectory(level, FolderMode);
            // The umask can only take bits away from the mode asked for; set it exactly.
            File.SetUnixFileMode(level, FolderMode);
        }
    }

    /// <summary>Creates a new file (failing when it exists) that only this user can read and write.</summary>
    public static FileStream CreateFile(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.ReadWrite };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(stream.SafeFileHandle, FileMode);
        }
        return stream;
    }
}
