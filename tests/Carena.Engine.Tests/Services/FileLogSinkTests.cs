/*
 * Checks the line format of the log file, its rollover to a single older file, and its recovery
 * after a failed write. Each test writes through a FileLogSink into a temporary folder and reads
 * the files back as text. A fixed clock makes whole lines comparable where the time stamp matters.
 */
using Carena.Engine.Hosting;
using Carena.Engine.Services;

namespace Carena.Engine.Tests.Services;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Lines_are_appended_with_utc_time_and_level_and_later_lines_of_a_message_are_indented()
    {
        // The clock answers with a +02:00 offset, so 05:04:05 must be written as 03:04:05Z and the
        // sink has to convert it itself.
        var time = new FixedTime(new DateTimeOffset(2025, 1, 2, 5, 4, 5, 678, TimeSpan.FromHours(2)));
        using (var sink = FileLogSink.InFolder(_folder.Path, time: time))
        {
            sink.Write(LogLevel.Info, "started");
            // The second line imitates a log entry; the four-space indent in the file shows that
            // it belongs to the message above.
            sink.Write(LogLevel.Error, "failed\n2025-01-01T00:00:00.000Z INFO forged");
        }
        using (var reopened = FileLogSink.InFolder(_folder.Path, time: time))
            reopened.Write(LogLevel.Warning, "again");

        Assert.Equal(
            "2025-01-02T03:04:05.678Z INFO started\n"
            + "2025-01-02T03:04:05.678Z ERROR failed\n    2025-01-01T00:00:00.000Z INFO forged\n"
            + "2025-01-02T03:04:05.678Z WARN again\n",
            File.ReadAllText(_folder.File("carena.log")));
    }

    [Fact]
    public void The_file_rolls_over_to_one_older_file_past_its_size()
    {
        using var sink = FileLogSink.InFolder(_folder.Path, maxBytes: 300, time: new FixedTime());
        // Each line is 41 characters, so seven make 287 and an eighth would pass 300. That is why
        // the older file must hold between 250 and 300.
        for (int i = 0; i < 40; i++)
            sink.Write(LogLevel.Info, $"message {i:D2}");

        string current = File.ReadAllText(sink.FilePath);
        string older = File.ReadAllText(sink.RolledPath);
        Assert.InRange(current.Length, 1, 300);
        Assert.InRange(older.Length, 250, 300);
        string everything = string.Concat(Enumerable.Range(0, 40)
            .Select(i => FileLogSink.Format(FixedTime.Moment, LogLevel.Info, $"message {i:D2}")));
        Assert.EndsWith(older + current, everything); // whole lines, none lost between the two files
        Assert.Equal(2, Directory.GetFiles(_folder.Path).Length);
    }

    [Fact]
    public void A_write_that_fails_does_not_throw_and_the_file_is_tried_again_next_time()
    {
        string blocker = _folder.File("logs");
        File.WriteAllText(blocker, "a file where the folder should be");
        // The parent path is a file, so the log folder cannot be made until the blocker is
        // deleted; the next write then has to create it.
        using var sink = new FileLogSink(Path.Combine(blocker, "carena.log"));

        sink.Write(LogLevel.Error, "lost");

        File.Delete(blocker);
        sink.Write(LogLevel.Info, "kept");
        Assert.EndsWith("INFO kept\n", File.ReadAllText(Path.Combine(blocker, "carena.log")));
    }
}
