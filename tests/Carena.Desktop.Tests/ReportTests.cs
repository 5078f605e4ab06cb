using System.Text.Json;
using Carena.Desktop;
using Carena.Game;

namespace Carena.Desktop.Tests;

/// <summary>A short headless run with the autopilot, read back from its JSON report.</summary>
public sealed class ReportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-report-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_played_headless_run_writes_a_sane_report()
    {
        string path = Path.Combine(_dir, "out", "report.json");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Launcher.Run(
            ["--headless", "--play", "--seconds", "90", "--seed", "5", "--report", path, "--server", "none",
             "--data-dir", Path.Combine(_dir, "data")], output, error);
        Assert.True(code == 0, $"exit {code}:\n{output}\n{error}");

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var r = doc.RootElement;
        Assert.Equal(4500, r.GetProperty("steps").GetInt32());
        Assert.Equal(90.0, r.GetProperty("simulatedSeconds").GetDouble(), 6);
        Assert.True(r.GetProperty("wallSeconds").GetDouble() > 0);
        Assert.True(r.GetProperty("speedup").GetDouble() > 0);

        // The room always holds 5 to 9 bots; the player's car joins them once Play is pressed.
        int carsMin = r.GetProperty("carsMin").GetInt32();
        int carsMax = r.GetProperty("carsMax").GetInt32();
        int carsEnd = r.GetProperty("carsEnd").GetInt32();
        Assert.InRange(carsMin, 5, 10);
        Assert.InRange(carsMax, 6, 10);
        Assert.InRange(carsEnd, carsMin, carsMax);

        Assert.True(r.GetProperty("foodPlaced").GetInt32() > 0);
        Assert.True(r.GetProperty("foodPooled").GetInt32() >= 0);
        var kills = r.GetProperty("kills");
        int killed = 0;
        foreach (string level in (string[])["Passive", "Easy", "Medium", "Human", "None"])
        {
            int n = kills.GetProperty(level).GetInt32();
            Assert.True(n >= 0);
            killed += n;
        }
        // Every death of the player's car is a kill by some car, so it is counted under a level too.
        int deaths = r.GetProperty("humanDeaths").GetInt32();
        Assert.InRange(deaths, 0, killed);
        Assert.True(r.GetProperty("maxScore").GetInt32() > 0, "cars eat, so some score must have grown");
        Assert.True(Enum.TryParse<GameStatus>(r.GetProperty("finalState").GetString(), out _));

        var names = r.GetProperty("botNames").EnumerateArray().Select(n => n.GetString()!).ToList();
        Assert.NotEmpty(names);
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());

        // The catalogue at the end: the free cars, and after a first death the car of the first finished run.
        var unlocked = r.GetProperty("unlockedCars").EnumerateArray().Select(n => n.GetString()!).ToList();
        var met = r.GetProperty("achievementsMet").EnumerateArray().Select(n => n.GetString()!).ToList();
        Assert.Contains("Pebble", unlocked);
        Assert.Contains("Dune", unlocked);
        if (deaths > 0)
        {
            Assert.Contains("Shuttle", unlocked);
            Assert.Contains("Shuttle: Finish your first run", met);
        }
        Assert.All(met, m => Assert.Contains(m.Split(':')[0], unlocked));
        Assert.Contains("Report written to", error.ToString());
    }
}
