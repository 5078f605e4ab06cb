/*
 * Finds the user data folder, then runs the launcher and returns its exit code; an exception that
 * escapes it becomes a crash report, a message on stderr and the crash exit code.
 */
using Carena.Engine.Services;

namespace Carena.Desktop;

/// <summary>The launcher.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        // Resolved before either crash path is set up, because both need the folder to place the
        // report.
        string? dataDir = DataFolderOrNull(args);
        // An error on another thread ends the process whatever is done here: its report is written first.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error)
                Crashed(dataDir, error);
        };
        try
        {
            return Launcher.Run(args, Console.Out, Console.Error);
        }
        catch (Exception error)
        {
            Crashed(dataDir, error);
            return CrashReport.ExitCode;
        }
    }

    private static void Crashed(string? dataDir, Exception error)
    {
        // With no folder there is no report to point to, so the null path makes the message carry
        // the error's own text.
        string? path = dataDir is null ? null : CrashReport.Write(dataDir, error, DateTimeOffset.UtcNow);
        Console.Error.WriteLine(path is null
            ? $"Carena stopped on an error it did not expect: {error.Message}"
            : $"Carena stopped on an error it did not expect. What happened is in {path} (nothing was sent anywhere).");
    }

    private static string? DataFolderOrNull(string[] args)
    {
        try
        {
            return UserDataFolder.Resolve(args);
        }
        catch (DataFolderException)
        {
            // A folder that cannot be resolved does not end the program here: Launcher.Run still
            // gets the same arguments, and only the crash report is given up.
            return null;
        }
    }
}
