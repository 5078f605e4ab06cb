using System.Diagnostics;
using System.Globalization;

namespace Carena.Engine.Services;

/// <summary>An exclusive claim on the user data folder for as long as one program runs, so two programs never write its files at once.</summary>
/// <remarks>
/// The claim is an exclusive lock on "carena.lock" in the folder, released by the system when the program ends
/// however it ends. Who holds it (program, process id, start time) is written beside it in "carena.lock.owner",
/// so a second program can say which program is in the way.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The file that is locked.</summary>
    public const string LockFileName = "carena.lock";

    /// <summary>The file that names the holder.</summary>
    public const string OwnerFileName = "carena.lock.owner";

    private FileStream? _stream;

    private DataFolderLock(FileStream stream, string folder)
    {
        _stream = stream;
        Folder = folder;
    }

    /// <summary>The folder held.</summary>
    public string Folder { get; }

    /// <summary>Takes the folder for this program, described for others as <paramref name="holder"/> (e.g. "carena (window)").</summary>
    /// <exception cref="DataFolderInUseException">Another program holds the folder; the message names it.</exception>
    /// <exception cref="DataFolderException">The lock file cannot be made (a read-only folder, say).</exception>
    public static DataFolderLock Acquire(string folder, string holder, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string path = Path.Combine(folder, LockFileName);
        FileStream stream;
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UserDataFolder.PrivateFileMode;
            stream = new FileStream(path, options);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(stream.SafeFileHandle, UserDataFolder.PrivateFileMode);
        }
        catch (IOException e) when (File.Exists(path) && IsSharingFailure(e))
        {
            throw new DataFolderInUseException(folder, ReadOwner(folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The data folder {folder} cannot be locked for this program: {Reasons.Of(e)}.", e);
        }
        var held = new DataFolderLock(stream, folder);
        held.WriteOwner(holder, (time ?? TimeProvider.System).GetLocalNow());
        return held;
    }

    /// <summary>Releases the folder.</summary>
    public void Dispose()
    {
        var s = Interlocked.Exchange(ref _stream, null);
        if (s is null)
            return;
        try
        {
            File.Delete(Path.Combine(Folder, OwnerFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next holder overwrites it.
        }
        s.Dispose();
    }

    private void WriteOwner(string holder, DateTimeOffset now)
    {
        string text = string.Create(CultureInfo.InvariantCulture,
            $"{holder}, process {Environment.ProcessId}, since {now:yyyy-MM-dd HH:mm:ss}\n");
        try
        {
            // Private like every file of the data folder (0600 on Unix, whatever the umask).
            using var owner = UserDataFolder.OpenPrivate(Path.Combine(Folder, OwnerFileName), FileMode.Create, FileAccess.Write, FileShare.Read);
            owner.Write(System.Text.Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock holds without the note; a second program then cannot say who holds it.
        }
    }

    private static string? ReadOwner(string folder)
    {
        try
        {
            string text = File.ReadAllText(Path.Combine(folder, OwnerFileName)).Trim();
            return text.Length is > 0 and < 500 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // A lock held elsewhere: EWOULDBLOCK (11 on Linux, 35 on macOS), or a sharing violation on Windows.
    private static bool IsSharingFailure(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);
}
