namespace Carena.Engine.Services;

/// <summary>Finds the folder the game keeps the user's data in (settings, log, local server data).</summary>
/// <remarks>
/// In order of precedence: the option <c>--data-dir PATH</c> (or <c>--data-dir=PATH</c>; the last one given wins),
/// the environment variable <c>CARENA_DATA_DIR</c>, <c>$XDG_DATA_HOME/carena</c>, and <c>~/.local/share/carena</c>.
/// Relative paths from the option or <c>CARENA_DATA_DIR</c> are taken from the current folder; a relative or empty
/// <c>XDG_DATA_HOME</c> is ignored, as the desktop's base folder rules require.
/// </remarks>
public static class UserDataFolder
{
    /// <summary>The command-line option that names the data folder.</summary>
    public const string Option = "--data-dir";

    /// <summary>The environment variable that names the data folder.</summary>
    public const string EnvironmentVariable = "CARENA_DATA_DIR";

    /// <summary>The game's folder name under the desktop's data folder.</summary>
    public const string FolderName = "carena";

    /// <summary>Resolves the data folder from the process's own arguments, environment and current folder.</summary>
    public static string Resolve(IReadOnlyList<string> args) =>
        Resolve(args, Environment.GetEnvironmentVariable, Environment.CurrentDirectory);

    /// <summary>Resolves the data folder from arguments, an environment lookup and a current folder.</summary>
    /// <exception cref="DataFolderException">The option or variable has a bad value, or no folder is found.</exception>
    public static string Resolve(
        IReadOnlyList<string> args, Func<string, string?> getEnvironment, string currentDirectory)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(getEnvironment);

        string? fromArgs = FromArguments(args);
        if (fromArgs is not null)
            return Full(fromArgs, currentDirectory, $"The folder given to {Option}");

        string? fromVariable = getEnvironment(EnvironmentVariable);
        if (fromVariable is not null)
        {
            if (string.IsNullOrWhiteSpace(fromVariable))
                throw new DataFolderException(
                    $"{EnvironmentVariable} is set but empty: set it to a folder, or unset it to use the default.");
            return Full(fromVariable, currentDirectory, EnvironmentVariable);
        }

        string? xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
            return Full(Path.Combine(xdg, FolderName), currentDirectory, "XDG_DATA_HOME");

        string? home = getEnvironment("HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathFullyQualified(home))
            throw new DataFolderException(
                $"Cannot find your home folder (HOME is not set to a full path): start the game with {Option} PATH "
                + $"or set {EnvironmentVariable}.");
        return Full(Path.Combine(home, ".local", "share", FolderName), currentDirectory, "HOME");
    }

    /// <summary>The mode of folders the game makes for the user's data (Unix): this user only.</summary>
    internal const UnixFileMode PrivateFolderMode =
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The mode of files the game writes in the data folder (Unix): read and write for this user only.</summary>
    internal const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder when it does not exist yet and returns it.</summary>
    /// <remarks>
    /// Folders it makes (the missing parents too) are readable by this user only (0700 on Unix, whatever the
    /// umask): the folder holds the session token and the hosted server's database.
    /// </remarks>
    /// <exception cref="DataFolderException">The folder cannot be created (a file in the way, no access).</exception>
    public static string Create(string folder)
    {
        try
        {
            CreatePrivate(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            throw new DataFolderException($"Cannot create the data folder {folder}: {Reasons.Of(e)}.", e);
        }
    }

    /// <summary>Creates a folder and its missing parents, each private to this user; existing ones are left as they are.</summary>
    internal static void CreatePrivate(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        var missing = new Stack<string>();
        for (string? level = Path.GetFullPath(folder); level is not null && !Directory.Exists(level);
             level = Path.GetDirectoryName(level))
            missing.Push(level);
        while (missing.TryPop(out string? level))
        {
            Directory.CreateDirectory(level, PrivateFolderMode);
            // The umask can only take bits away from the mode asked for; set it exactly.
            File.SetUnixFileMode(level, PrivateFolderMode);
        }
    }

    /// <summary>
    /// Opens a file in the data folder; a file it creates is readable and writable by this user only (0600 on
    /// Unix, whatever the umask). An existing file keeps its mode.
    /// </summary>
    internal static FileStream OpenPrivate(string path, FileMode mode, FileAccess access, FileShare share)
    {
        if (OperatingSystem.IsWindows())
            return new FileStream(path, mode, access, share);
        bool existed = File.Exists(path);
        var stream = new FileStream(path, new FileStreamOptions
        {
            Mode = mode,
            Access = access,
            Share = share,
            UnixCreateMode = PrivateFileMode,
        });
        if (!existed || mode is FileMode.Create or FileMode.CreateNew or FileMode.Truncate)
            File.SetUnixFileMode(stream.SafeFileHandle, PrivateFileMode);
        return stream;
    }

    private static string? FromArguments(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string value;
            if (arg == Option)
            {
                if (i + 1 >= args.Count)
                    throw new DataFolderException($"{Option} needs a folder after it: {Option} PATH.");
                value = args[++i];
            }
            else if (arg.StartsWith(Option + "=", StringComparison.Ordinal))
            {
                value = arg[(Option.Length + 1)..];
            }
            else
            {
                continue;
            }
            if (string.IsNullOrWhiteSpace(value))
                throw new DataFolderException($"{Option} was given an empty folder: {Option} PATH.");
            if (value.StartsWith("--", StringComparison.Ordinal))
                throw new DataFolderException(
                    $"{Option} needs a folder after it, not the option {value} "
                    + $"(write ./{value} for a folder of that name).");
            found = value;
        }
        return found;
    }

    private static string Full(string path, string currentDirectory, string source)
    {
        try
        {
            return Path.GetFullPath(path, currentDirectory);
        }
        catch (ArgumentException e)
        {
            throw new DataFolderException($"{source} is not a usable folder path ({e.Message}).", e);
        }
    }
}
