using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Carena.Engine.Raylib;

/// <summary>Silences what native libraries write straight to the process's error output while a call runs.</summary>
/// <remarks>
/// The sound library's back ends print dozens of lines on a machine without sound before reporting failure; the
/// game says it once in its own words instead. On Linux the error descriptor is pointed at /dev/null for the call and
/// put back after; elsewhere, or when that cannot be done, the call simply runs.
/// </remarks>
internal static partial class QuietNativeOutput
{
    private const int StandardError = 2;

    public static T Run<T>(Func<T> call)
    {
        if (!OperatingSystem.IsLinux())
            return call();
        SafeFileHandle? sink = null;
        int saved = -1;
        try
        {
            sink = File.OpenHandle("/dev/null", FileMode.Open, FileAccess.Write);
            Console.Error.Flush();
            saved = Dup(StandardError);
            if (saved < 0 || Dup2((int)sink.DangerousGetHandle(), StandardError) < 0)
            {
                if (saved >= 0)
                    Close(saved);
                saved = -1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
        try
        {
            return call();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, StandardError);
                Close(saved);
            }
            sink?.Dispose();
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
