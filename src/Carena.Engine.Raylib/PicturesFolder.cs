namespace Carena.Engine.Raylib;

/// <summary>Finds the user's pictures folder, where screenshots go.</summary>
/// <remarks>
/// The desktop names it in <c>user-dirs.dirs</c> under the configuration folder (<c>$XDG_CONFIG_HOME</c>, else
/// <c>~/.config</c>) as <c>XDG_PICTURES_DIR="$HOME/Pictures"</c>; without that entry it is <c>~/Pictures</c>.
/// </remarks>
public static class PicturesFolder
{
    /// <summary>The pictures folder of the process's user, or null when the home folder is unknown.</summary>
    public static string? Resolve() => Resolve(Environment.GetEnvironmentVariable, ReadOrNull);

    /// <summary>The pictures folder from an environment lookup and a file reader (null for a missing file).</summary>
    public static string? Resolve(Func<string, string?> getEnvironment, Func<string, string?> readFile)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        ArgumentNullException.ThrowIfNull(readFile);
        string? home = getEnvironment("HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathFullyQualified(home))
            return null;
        string? config = getEnvironment("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathFullyQualified(config))
            config = Path.Combine(home, ".config");
        string? text = readFile(Path.Combine(config, "user-dirs.dirs"));
        string? fromFile = text is null ? null : FromUserDirs(text, home);
        return fromFile ?? Path.Combine(home, "Pictures");
    }

    /// <summary>The pictures folder named in the text of a user-dirs.dirs file, or null when it names none usable.</summary>
    public static string? FromUserDirs(string text, string home)
    {
        ArgumentNullException.ThrowIfNull(text);
        string? found = null;
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                continue;
            string value = line["XDG_PICTURES_DIR=".Length..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"')
                continue;
            value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
                value = home + value["$HOME".Length..];
            // Only a full path other than the home folder itself counts (the file's way of saying "none").
            if (Path.IsPathFullyQualified(value) && Path.TrimEndingDirectorySeparator(value) != Path.TrimEndingDirectorySeparator(home))
                found = value;
        }
        return found;
    }

    private static string? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
