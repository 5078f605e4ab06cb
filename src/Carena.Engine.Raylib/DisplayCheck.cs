using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Carena.Engine.Raylib;

/// <summary>Tells whether a window can be opened: a display server must be named in the environment and answer.</summary>
/// <remarks>
/// Opening a window without a display, or on a display that does not answer (DISPLAY=:77 with no server there),
/// crashes the native library, so the check runs before any window call.
/// </remarks>
public static partial class DisplayCheck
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

    /// <summary>True when the process's display can be opened.</summary>
    public static bool CanOpen() => CanOpen(Environment.GetEnvironmentVariable);

    /// <summary>True when the display an environment names can be opened: the X display of DISPLAY answers, or the
    /// Wayland socket of WAYLAND_DISPLAY exists.</summary>
    public static bool CanOpen(Func<string, string?> getEnvironment)
    {
        if (!HasDisplay(getEnvironment))
            return false;
        if (getEnvironment("DISPLAY") is { } x && !string.IsNullOrWhiteSpace(x) && XDisplayOpens(x.Trim()))
            return true;
        return getEnvironment("WAYLAND_DISPLAY") is { } w && !string.IsNullOrWhiteSpace(w)
            && WaylandSocketExists(w.Trim(), getEnvironment("XDG_RUNTIME_DIR"));
    }

    // One X connection per process, kept from the first check that opened the display (see XDisplayOpens).
    private static IntPtr _kept;

    // Asks the X library itself (authorisation included); without the library, whether the display's socket answers.
    private static bool XDisplayOpens(string name)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return true;
        try
        {
            IntPtr display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
                return false;
            // The first connection that answered stays open while the program runs: a bare X server (a virtual
            // display) resets itself when its last client leaves, and a window opened during that reset fails.
            if (Interlocked.CompareExchange(ref _kept, display, IntPtr.Zero) != IntPtr.Zero)
                XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return XSocketAnswers(name);
        }
    }

    // "[host]:N[.screen]": a local display answers on the socket /tmp/.X11-unix/XN; a display on another host is
    // left to the window library.
    private static bool XSocketAnswers(string name)
    {
        int colon = name.LastIndexOf(':');
        if (colon < 0)
            return false;
        string host = name[..colon];
        string rest = name[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int number))
            return false;
        try
        {
            if (host.Length != 0 && host != "unix")
                return true;
            using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            local.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return false;
        }
    }

    private static bool WaylandSocketExists(string name, string? runtimeDir)
    {
        string path = Path.IsPathRooted(name) ? name : Path.Combine(runtimeDir ?? "", name);
        return Path.IsPathRooted(path) && File.Exists(path);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
