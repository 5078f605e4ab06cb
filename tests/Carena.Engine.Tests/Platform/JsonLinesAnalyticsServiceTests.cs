/*
 * Checks the analytics service that appends each event to a file as one line of JSON. The tests
 * send events through CustomEvent and then read the files back from disk, so they cover the
 * written format, the rotation at a size limit, the switched-off state and a folder that cannot be
 * used. xUnit creates a new instance of the class for each test, which gives every test its own
 * temporary folder and log, and Dispose removes the folder afterwards.
 */
using System.Text.Json;
using Carena.Engine.Hosting;
using Carena.Engine.Platform;
using Carena.Engine.Tests.Services;

namespace Carena.Engine.Tests.Platform;

public sealed class JsonLinesAnalyticsServiceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A missing file reads as no events. Each line is parsed by itself, so an event spread over
    /// two lines would make the parser throw.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList() : [];

    [Fact]
    public void Each_event_is_one_line_with_its_name_its_UTC_time_and_typed_parameters()
    {
        // The fixed clock makes the exact time text below predictable.
        var service = new JsonLinesAnalyticsService(_folder.Path, _log.Log, time: new FixedTime());
        service.CustomEvent("PRINT_ADS", new Dictionary<string, object>
        {
            ["Type"] = "Rewarded",
            ["Coins"] = 3,
            ["Ratio"] = 0.5,
            ["Done"] = true,
            ["Odd"] = double.NaN,
            ["Quote"] = "say \"hi\"\n",
        });
        service.CustomEvent("SHOW_PAGE", new Dictionary<string, object>());

        var lines = Lines(service.FilePath);
        Assert.Equal(2, lines.Count);
        var first = lines[0];
        Assert.Equal("PRINT_ADS", first.GetProperty("name").GetString());
        Assert.Equal("2025-01-02T03:04:05.678Z", first.GetProperty("time").GetString());
        var p = first.GetProperty("parameters");
        Assert.Equal("Rewarded", p.GetProperty("Type").GetString());
        Assert.Equal(3, p.GetProperty("Coins").GetInt32());
        Assert.Equal(0.5, p.GetProperty("Ratio").GetDouble());
        Assert.True(p.GetProperty("Done").GetBoolean());
        // JSON has no number for NaN, so it is written as a string instead of spoiling the line.
        Assert.Equal("NaN", p.GetProperty("Odd").GetString());
        Assert.Equal("say \"hi\"\n", p.GetProperty("Quote").GetString());
        // An event without parameters still carries an empty object, so readers can rely on the
        // property being there.
        Assert.Equal(JsonValueKind.Object, lines[1].GetProperty("parameters").ValueKind);
    }

    [Fact]
    public void The_file_is_rotated_before_a_line_would_take_it_past_the_limit()
    {
        // Names of one digit and a constant Pad keep all lines equally long, which lets the limit
        // be counted in whole lines: 4 * 132 = 528 fits, 5 * 132 = 660 does not.
        var service = new JsonLinesAnalyticsService(_folder.Path, _log.Log, time: new FixedTime(), maxBytes: 530);
        var parameters = new Dictionary<string, object> { ["Pad"] = new string('x', 60) };
        for (int i = 0; i < 7; i++)
            service.CustomEvent("E" + i, parameters);

        // Each line is 132 bytes: four fit in 530, a fifth would not.
        Assert.Equal(4 * 132, new FileInfo(service.RotatedFilePath).Length);
        Assert.Equal(["E0", "E1", "E2", "E3"], Lines(service.RotatedFilePath).Select(l => l.GetProperty("name").GetString()));
        Assert.Equal(["E4", "E5", "E6"], Lines(service.FilePath).Select(l => l.GetProperty("name").GetString()));

        // A second rotation replaces the older file: at most two files' worth is kept.
        for (int i = 7; i < 9; i++)
            service.CustomEvent("E" + i, parameters);
        // E7 fills the current file to four lines, so E8 forces the rotation: E4 to E7 take the
        // place of E0 to E3.
        Assert.Equal("E4", Lines(service.RotatedFilePath)[0].GetProperty("name").GetString());
        Assert.Equal(["E8"], Lines(service.FilePath).Select(l => l.GetProperty("name").GetString()));
    }

    [Fact]
    public void Switched_off_it_writes_nothing()
    {
        var service = new JsonLinesAnalyticsService(_folder.Path, _log.Log, enabled: false);
        service.CustomEvent("SHOW_PAGE", new Dictionary<string, object> { ["Page"] = "Menu" });
        // The file is not even created, rather than left empty.
        Assert.False(File.Exists(service.FilePath));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_the_events_are_dropped()
    {
        // A plain file takes up the folder's path, so no folder can be made there.
        string blocked = _folder.File("not-a-folder");
        File.WriteAllText(blocked, "a file where the folder should be");
        var service = new JsonLinesAnalyticsService(blocked, _log.Log);

        for (int i = 0; i < 3; i++)
            service.CustomEvent("E", new Dictionary<string, object>());

        // Three events fail but one error is logged, so a bad folder does not flood the log, and
        // no exception reaches the caller.
        Assert.Single(_log.At(LogLevel.Error));
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocked));
    }
}
