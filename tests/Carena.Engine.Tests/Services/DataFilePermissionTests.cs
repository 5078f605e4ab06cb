/*
 * Creates the data folder, settings, logs, analytics and lock files in a temporary folder and
 * reads back their Unix modes. The constructor sets a known umask and Dispose puts the old one
 * back, so the result does not depend on the machine's own setting. On Windows the umask calls are
 * skipped and the test returns at once.
 */
using System.Runtime.InteropServices;
using Carena.Engine.Hosting;
using Carena.Engine.Services;

namespace Carena.Engine.Tests.Services;

/// <summary>
/// The data folder holds the session token, the settings and the hosted server's database: what the game makes
/// there is private to the user (0700 folders, 0600 files) under the usual umask 022.
/// </summary>
public sealed class DataFilePermissionTests : IDisposable
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly TempFolder _temp = new();
    private readonly uint _umask;

    public DataFilePermissionTests()
    {
        // Octal 022 removes only write access for group and others, so a plainly created file
        // would be 0644 and a folder 0755. The private modes must therefore come from the code
        // under test. The call returns the previous mask, kept for Dispose.
        if (!OperatingSystem.IsWindows())
            _umask = umask(0b000_010_010);
    }

    [DllImport("libc")]
    private static extern uint umask(uint mask);

    public void Dispose()
    {
        // The umask belongs to the whole process, so it must be restored or later tests would run
        // under this one.
        if (!OperatingSystem.IsWindows())
            umask(_umask);
        _temp.Dispose();
    }

    [Fact]
    public void The_data_folder_settings_backup_and_log_are_created_private()
    {
        if (OperatingSystem.IsWindows())
            return;
        string data = UserDataFolder.Create(_temp.File(Path.Combine("share", "carena")));
        Assert.Equal(Folder, File.GetUnixFileMode(data));
        // The missing parent "share" is created on the way and must be private as well.
        Assert.Equal(Folder, File.GetUnixFileMode(Path.GetDirectoryName(data)!));

        var settings = FileStoredSettings.InFolder(data, new EngineLog(), new FixedTime(DateTimeOffset.UnixEpoch));
        settings.SetString("session", "token");
        Assert.True(settings.Save());
        // The second save is what produces the backup file whose mode is checked below.
        settings.SetString("session", "token 2");
        Assert.True(settings.Save());
        Assert.Equal(Private, File.GetUnixFileMode(settings.FilePath));
        Assert.Equal(Private, File.GetUnixFileMode(settings.BackupPath));

        using var log = FileLogSink.InFolder(Path.Combine(data, "logs"), maxBytes: 200);
        log.Write(LogLevel.Info, new string('a', 150));
        // Each line takes over 150 bytes, so two cannot share a 200-byte file and this write
        // forces the rollover that creates RolledPath.
        log.Write(LogLevel.Info, new string('b', 150));
        Assert.Equal(Folder, File.GetUnixFileMode(Path.GetDirectoryName(log.FilePath)!));
        Assert.Equal(Private, File.GetUnixFileMode(log.FilePath));
        Assert.Equal(Private, File.GetUnixFileMode(log.RolledPath));

        var analytics = new Carena.Engine.Platform.JsonLinesAnalyticsService(data, new EngineLog(), maxBytes: 200);
        analytics.CustomEvent("run_end", new Dictionary<string, object> { ["score"] = 1 });
        Assert.Equal(Private, File.GetUnixFileMode(analytics.FilePath));

        using (DataFolderLock.Acquire(data, "carena (test)"))
        {
            Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(data, DataFolderLock.LockFileName)));
            Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(data, DataFolderLock.OwnerFileName)));
        }
    }
}
