namespace Carena.Engine.Raylib;

/// <summary>Tells whether a window can be opened: a display server must be named in the environment.</summary>
/// <remarks>Opening a window without one crashes the native library, so the check runs before any window call.</remarks>
public static class DisplayCheck
{
    /// <summary>What the program prints when no display is found.</summary>
    public const string NoDisplayMessage = "No display found: set DISPLAY or run under xvfb-run";

    /// <summary>True when DISPLAY or WAYLAND_DISPLAY is set in the process's environment.</summary>
    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary>True when DISPLAY or WAYLAND_DISPLAY is set (and not blank) in an environment lookup.</summary>
    public static bool HasDisplay(Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        return !string.IsNullOrWhiteSpace(getEnvironment("DISPLAY"))
            || !string.IsNullOrWhiteSpace(getEnvironment("WAYLAND_DISPLAY"));
    }
}
