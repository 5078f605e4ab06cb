/*
 * Checks that the settings store returns exactly what was saved, and that it survives damaged
 * files, interrupted or failing saves and concurrent writers. A restart is imitated by calling
 * Open again, which builds a new store on the same path and so sees only what reached the disk.
 * The tests share a temporary folder and a LogCapture, whose messages show whether trouble was
 * reported, and how often. Some tests plant files or folders under the store's own names, such as
 * the .bak and .tmp ones, to force a particular path.
 */
using System.Text;
using Carena.Engine.Hosting;
using Carena.Engine.Services;

namespace Carena.Engine.Tests.Services;

public sealed class FileStoredSettingsTests : IDisposable
{
    /// <summary>
    /// Must match FixedTime.Moment to the second, since Open passes that clock and the store stamps
    /// the files it moves aside with it.
    /// </summary>
    private const string CorruptSuffix = ".corrupt-20250102T030405Z";

    /// <summary>
    /// Values that a careless text format would lose: negative zero, the smallest and largest
    /// magnitudes, and NaN and the infinities, which JSON numbers cannot express.
    /// </summary>
    private static readonly float[] Floats =
    [
        0.1f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 1f / 3f, 16777215f, float.NaN,
        float.PositiveInfinity, float.NegativeInfinity,
    ];

    private static readonly string[] Texts =
    [
        "", "plain", "with \"quotes\" and \\back\\slashes", "line\nbreak\r\nand\ttab",
        "emoji 🏎️🏁 and ünïcödé",
        "nul\0inside", "</script>&<'", new string('x', 200_000),
    ];

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose() => _folder.Dispose();

    private string SettingsPath => _folder.File("settings.json");

    private FileStoredSettings Open() => new(SettingsPath, _log.Log, new FixedTime());

    [Fact]
    public void Every_kind_and_odd_value_survives_a_restart_exactly()
    {
        var s = Open();
        s.SetInt("int.max", int.MaxValue);
        s.SetInt("int.min", int.MinValue);
        for (int i = 0; i < Floats.Length; i++)
            s.SetFloat($"float.{i}", Floats[i]);
        for (int i = 0; i < Texts.Length; i++)
        {
            s.SetString($"text.{i}", Texts[i]);
            s.SetInt(Texts[i], i); // the same oddities as keys
        }
        s.SetString("cut", "car \uD83D"); // text cut inside an emoji
        Assert.True(s.Save());

        var again = Open();
        // A lone surrogate has no UTF-8 form, so it comes back as the replacement character
        // U+FFFD.
        Assert.Equal("car \uFFFD", again.GetString("cut"));
        Assert.Equal(int.MaxValue, again.GetInt("int.max"));
        Assert.Equal(int.MinValue, again.GetInt("int.min"));
        for (int i = 0; i < Floats.Length; i++)
        {
            Assert.Equal(StoredValueKind.Float, again.GetKind($"float.{i}"));
            float read = again.GetFloat($"float.{i}");
            // Compares bits because -0 equals 0 as a number, so a lost sign would otherwise go
            // unnoticed.
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(read));
        }
        for (int i = 0; i < Texts.Length; i++)
        {
            Assert.Equal(Texts[i], again.GetString($"text.{i}"));
            Assert.Equal(i, again.GetInt(Texts[i], -1));
        }
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Kinds_stay_apart_after_a_restart()
    {
        var s = Open();
        s.SetInt("n", 3);
        // A float with a whole value must not come back as an int, so its kind has to be stored
        // along with the number. Reads of the wrong kind below give the default and convert
        // nothing.
        s.SetFloat("f", 3f);
        s.SetString("t", "3");
        s.Save();

        var again = Open();
        Assert.Equal((StoredValueKind.Int, StoredValueKind.Float, StoredValueKind.String),
            (again.GetKind("n"), again.GetKind("f"), again.GetKind("t")));
        Assert.Null(again.GetString("n"));
        Assert.Equal(-1f, again.GetFloat("n", -1f));
        Assert.Equal(-1, again.GetInt("f", -1));
        Assert.Equal(-1, again.GetInt("t", -1));
    }

    [Fact]
    public void Changes_reach_the_disk_only_on_save_and_each_save_keeps_the_previous_file_as_backup()
    {
        var s = Open();
        s.SetInt("lap", 1);
        Assert.False(File.Exists(SettingsPath));
        Assert.False(Open().HasKey("lap"));

        s.Save();
        s.SetInt("lap", 2);
        // The open store already holds 2, but a fresh one still reads 1 from the disk.
        Assert.Equal(1, Open().GetInt("lap"));
        s.Save();
        s.DeleteKey("lap");
        s.SetString("name", "Ada");
        s.Save();

        var again = Open();
        Assert.False(again.HasKey("lap"));
        Assert.Equal("Ada", again.GetString("name"));
        // The third save removed "lap" from the main file, so the backup is the file from the
        // second save, with lap 2. The folder check below shows that no temporary file stays
        // behind.
        var backup = new FileStoredSettings(s.BackupPath, _log.Log);
        Assert.Equal(2, backup.GetInt("lap"));
        Assert.Equal(["settings.json", "settings.json.bak"], FolderNames());
    }

    /// <summary>
    /// Pairs each kind of damage with and without a backup, giving 24 cases from 12 kinds.
    /// </summary>
    public static TheoryData<string, bool> DamagedFiles()
    {
        var data = new TheoryData<string, bool>();
        foreach (var damage in new[]
                 {
                     "truncated", "empty", "garbage", "top level list", "other json object", "newer version",
                     "int as text", "float as bool", "numeric key", "unknown type", "invalid utf8", "folder",
                 })
        {
            data.Add(damage, false);
            data.Add(damage, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_backup_is_used_when_there_is_one(
        string damage, bool withBackup)
    {
        var good = Open();
        good.SetInt("wins", 5);
        good.Save();
        // Taken before the optional second save, so the damaged contents are built from the same
        // text in both variants.
        string valid = File.ReadAllText(SettingsPath);
        if (withBackup)
        {
            good.SetInt("wins", 6);
            good.Save(); // the file with 5 becomes the backup
        }
        byte[] damaged = Damage(damage, valid);
        File.Delete(SettingsPath);
        if (damage == "folder")
            Directory.CreateDirectory(SettingsPath);
        else
            File.WriteAllBytes(SettingsPath, damaged);

        var s = Open();

        // The main file held 6 before the damage, so reading 5 proves that the backup was loaded;
        // without one the store starts empty and gives -1.
        Assert.Equal(withBackup ? 5 : -1, s.GetInt("wins", -1));
        string warning = Assert.Single(_log.At(LogLevel.Warning));
        Assert.Contains("damaged", warning);
        Assert.Contains(CorruptSuffix, warning);
        // The damaged entry must be moved and not copied, leaving its path free for the next save.
        // The checks below show that its bytes are kept.
        Assert.False(File.Exists(SettingsPath) || Directory.Exists(SettingsPath));
        if (damage == "folder")
            Assert.True(Directory.Exists(SettingsPath + CorruptSuffix));
        else
            Assert.Equal(damaged, File.ReadAllBytes(SettingsPath + CorruptSuffix));

        s.SetInt("wins", 9);
        Assert.True(s.Save());
        Assert.Equal(9, Open().GetInt("wins"));
        // The damaged file is out of the way by then, so this save has no previous file to keep
        // and must leave the good backup alone.
        if (withBackup)
            Assert.Equal(5, new FileStoredSettings(s.BackupPath, new EngineLog()).GetInt("wins"));
    }

    /// <summary>
    /// Builds the damaged contents from a name in DamagedFiles; an unknown name throws. The "newer
    /// version" case relies on the saved text spelling "version": 1 with that space, or the
    /// replacement would change nothing. For "folder" the bytes go unused, as the caller makes a
    /// directory.
    /// </summary>
    private static byte[] Damage(string damage, string valid) => damage switch
    {
        "truncated" => Encoding.UTF8.GetBytes(valid[..(valid.Length / 2)]),
        "empty" => [],
        "garbage" => [0x00, 0xFF, 0x13, 0x37, (byte)'{', 0x80],
        "top level list" => "[1, 2, 3]"u8.ToArray(),
        "other json object" => """{"wins": 5}"""u8.ToArray(),
        "newer version" => Encoding.UTF8.GetBytes(valid.Replace("\"version\": 1", "\"version\": 2")),
        "int as text" => Json("""{"key": "wins", "type": "int", "value": "5"}"""),
        "float as bool" => Json("""{"key": "wins", "type": "float", "value": true}"""),
        "numeric key" => Json("""{"key": 5, "type": "int", "value": 5}"""),
        "unknown type" => Json("""{"key": "wins", "type": "long", "value": 5}"""),
        "invalid utf8" => Json("{\"key\": \"wins\", \"type\": \"string\", \"value\": \"\\ud800\"}"),
        "folder" => [],
        _ => throw new ArgumentException(damage),
    };

    /// <summary>
    /// Wraps one entry in a valid header, so that only the entry can be the reason for rejecting
    /// the file. The double dollar keeps single braces literal and fills in only the doubled ones.
    /// </summary>
    private static byte[] Json(string entry) =>
        Encoding.UTF8.GetBytes($$"""{"format": "carena-settings", "version": 1, "entries": [{{entry}}]}""");

    [Fact]
    public void A_missing_file_with_a_backup_left_by_an_interrupted_save_loads_the_backup()
    {
        var s = Open();
        s.SetString("car", "red");
        s.Save();
        // Leaves the state of a save stopped after the old file became the backup but before the
        // new one took its place.
        File.Move(SettingsPath, s.BackupPath);

        var again = Open();
        Assert.Equal("red", again.GetString("car"));
        Assert.Contains("backup", Assert.Single(_log.At(LogLevel.Warning)));
        Assert.True(again.Save());
        Assert.True(File.Exists(SettingsPath));
    }

    [Fact]
    public void A_damaged_backup_with_no_file_is_moved_aside_too_and_the_store_starts_empty()
    {
        File.WriteAllText(SettingsPath + ".bak", "{ not json");

        var s = Open();

        Assert.False(s.HasKey("anything"));
        Assert.Contains("damaged", Assert.Single(_log.At(LogLevel.Warning)));
        // The suffix goes after the backup's own name, and nothing else is left or created by
        // opening.
        Assert.Equal(["settings.json.bak" + CorruptSuffix], FolderNames());
    }

    [Fact]
    public void A_failing_save_logs_an_error_keeps_the_values_and_the_old_file_and_a_later_save_succeeds()
    {
        var s = Open();
        s.SetInt("coins", 10);
        s.Save();
        s.SetInt("coins", 20);
        // A folder already holds the temporary file's name, so the save fails before it touches
        // the main file, which still reads 10 below.
        Directory.CreateDirectory(SettingsPath + ".tmp"); // the temporary file cannot be created

        Assert.False(s.Save());

        Assert.Contains("Could not save", Assert.Single(_log.At(LogLevel.Error)));
        Assert.Equal(20, s.GetInt("coins"));
        Assert.Equal(10, Open().GetInt("coins"));

        Directory.Delete(SettingsPath + ".tmp");
        Assert.True(s.Save());
        Assert.Equal(20, Open().GetInt("coins"));
    }

    [Fact]
    public void A_folder_that_keeps_failing_is_logged_once_until_a_save_succeeds_again()
    {
        var s = Open();
        Directory.CreateDirectory(SettingsPath + ".tmp");
        for (int i = 0; i < 5; i++)
        {
            s.SetInt("coins", i);
            Assert.False(s.Save());
        }
        // Five failed saves in a row give one error entry, so a lasting fault does not flood the
        // log; SaveFailing and LastSaveError carry the state meanwhile.
        Assert.Single(_log.At(LogLevel.Error));
        Assert.True(s.SaveFailing);
        Assert.NotNull(s.LastSaveError);

        Directory.Delete(SettingsPath + ".tmp");
        Assert.True(s.Save());
        Assert.False(s.SaveFailing);
        Directory.CreateDirectory(SettingsPath + ".tmp");
        s.SetInt("coins", 9);
        Assert.False(s.Save());
        Assert.Equal(2, _log.At(LogLevel.Error).Count()); // a new streak is logged again
    }

    [Fact]
    public void Writes_from_many_threads_are_all_kept()
    {
        var s = Open();
        // Twenty saves, at 0, 100 and so on up to 1900, run while other threads write. The last
        // save after the loop picks up keys set since then, and the empty log shows that no save
        // reported a failure.
        Parallel.For(0, 2000, i =>
        {
            s.SetInt($"k{i}", i);
            if (i % 100 == 0)
                s.Save();
        });
        s.Save();

        var again = Open();
        for (int i = 0; i < 2000; i++)
            Assert.Equal(i, again.GetInt($"k{i}", -1));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Lists files and folders alike, sorted because the file system promises no order.
    /// </summary>
    private string[] FolderNames() =>
        [.. Directory.EnumerateFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
}
