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

    /// <summary>Creates the folder when it does not exist yet and returns it.</summary>
    /// <exception cref="DataFolderException">The folder cannot be created (a file in the way, no access).</exception>
    public static string Create(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            throw new DataFolderException($"Cannot create the data folder {folder}: {e.Message}", e);
        }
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
