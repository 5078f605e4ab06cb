/*
 * Tests the launcher's mode that plays many seeded matches in one command. Run calls the launcher
 * in-process and captures its exit code and both output streams, and RunsReport builds on it to
 * play one fixed set of four matches with a chosen number of workers. The tests compare the
 * resulting summary with sums over the single runs, with the same set on another worker count and
 * with an earlier report given to --compare. Others check charts, and bad options that must end
 * with exit code 2 before a match is played. Each test has its own temporary folder for data and
 * reports.
 */
using System.Text.Json;
using Carena.Desktop;
using Carena.Engine.Scene;
using Carena.Game;

namespace Carena.Desktop.Tests;

/// <summary>Many seeded runs side by side: one summary that does not depend on the workers, and option errors caught before any run.</summary>
public sealed class RunsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-runs-" + Guid.NewGuid().ToString("N"));

    public RunsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The data folder is added after the test's own arguments and lies in the test's folder,
        // so the launches of one test share it and Dispose removes it with the rest.
        int code = Launcher.Run([.. args, "--data-dir", Path.Combine(_dir, "data")], output, error);
        return (code, output.ToString(), error.ToString());
    }

    private JsonElement RunsReport(string name, int jobs)
    {
        string path = Path.Combine(_dir, name);
        var (code, output, error) = Run("--headless", "--play", "--runs", "4", "--jobs", jobs.ToString(),
            "--seconds", "40", "--seed", "3", "--report", path);
        Assert.True(code == 0, $"exit {code}:\n{output}\n{error}");
        // The document is left undisposed because the returned element reads from it.
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement;
    }

    [Fact]
    public void The_summary_of_four_runs_is_the_same_on_one_and_on_four_workers_and_sums_up_the_runs()
    {
        var one = RunsReport("one.json", 1);
        var four = RunsReport("four.json", 4);

        // Raw text is compared, so order and number formatting have to agree too. What depends on
        // the workers is kept apart, under timing.
        Assert.Equal(one.GetProperty("summary").GetRawText(), four.GetProperty("summary").GetRawText());
        Assert.Equal(1, one.GetProperty("timing").GetProperty("workers").GetInt32());
        Assert.Equal(4, four.GetProperty("timing").GetProperty("workers").GetInt32());

        var runs = four.GetProperty("runs").EnumerateArray().ToList();
        // Run i gets the first seed plus i: 3 + 0 up to 3 + 3, listed in seed order even when four
        // workers finish in another order.
        Assert.Equal([3, 4, 5, 6], runs.Select(r => r.GetProperty("seed").GetInt32()));
        var summary = four.GetProperty("summary");
        Assert.Equal(runs.Sum(r => r.GetProperty("humanDeaths").GetInt32()), summary.GetProperty("humanDeaths").GetInt32());
        foreach (string level in RunSummary.KillKeys)
            Assert.Equal(runs.Sum(r => r.GetProperty("kills").GetProperty(level).GetInt32()),
                summary.GetProperty("kills").GetProperty(level).GetInt32());
        Assert.Equal(runs.Sum(r => r.GetProperty("botSteps").GetInt64()), summary.GetProperty("botSteps").GetInt64());
        Assert.Equal(runs.Sum(r => r.GetProperty("botStepsAtWall").GetInt64()), summary.GetProperty("botStepsAtWall").GetInt64());
        // Each life of the player's car gives one survival time, so the count equals the lengths
        // of the runs' humanLives added up.
        Assert.Equal(runs.Sum(r => r.GetProperty("humanLives").GetArrayLength()),
            summary.GetProperty("survivalSeconds").GetProperty("count").GetInt32());
        Assert.Equal(4, summary.GetProperty("leaderAtEnd").EnumerateObject().Sum(p => p.Value.GetInt32()));
        // 4 runs of 40 s are 160 s, or about 0.0444 hours.
        Assert.Equal(4 * 40 / 3600.0, summary.GetProperty("simulatedHours").GetDouble(), 9);
        // Food is counted at 0, 10, 20 and 30 s of each run.
        Assert.Equal(4, summary.GetProperty("food").GetProperty("mean").GetArrayLength());
    }

    [Fact]
    public void Runs_with_a_boost_start_each_run_with_it_and_the_summary_says_what_it_did()
    {
        string path = Path.Combine(_dir, "magnet.json");
        var (code, output, error) = Run("--headless", "--play", "--runs", "2", "--seconds", "40", "--seed", "3",
            "--boost", "magnet", "--report", path);
        Assert.True(code == 0, $"exit {code}:\n{output}\n{error}");
        var report = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        var summary = report.GetProperty("summary");
        Assert.Equal("Magnet", summary.GetProperty("boost").GetString());
        // Every fresh run of the player (at least one per match) started with it, and it pulled pellets.
        var runs = report.GetProperty("runs").EnumerateArray().ToList();
        Assert.All(runs, r => Assert.True(r.GetProperty("boostedRuns").GetInt32() >= 1));
        Assert.Equal(runs.Sum(r => r.GetProperty("boostedRuns").GetInt32()), summary.GetProperty("boostedRuns").GetInt32());
        Assert.True(summary.GetProperty("pelletsPulledPerBoostedRun").GetDouble() > 0);
        Assert.Matches(@"runs started with a boost\s+[1-9]", output);

        var plain = RunsReport("plain.json", 2).GetProperty("summary");
        Assert.Equal(JsonValueKind.Null, plain.GetProperty("boost").ValueKind);
        Assert.Equal(0, plain.GetProperty("boostedRuns").GetInt32());
    }

    [Fact]
    public void Two_matches_played_side_by_side_on_two_threads_each_equal_the_same_match_played_alone()
    {
        var content = MatchContent.Default;
        var together = new MatchRuns(content, Launcher.ContentFolder, play: true, TextWriter.Null)
            .Play(firstSeed: 8, runs: 2, seconds: 60, workers: 2).Reports;

        foreach (var side in together)
        {
            // The reference match gets a world built from the same seed and its own copy of the
            // content, and plays without a second match beside it, so a difference points to state
            // shared between the two matches.
            using var world = WorldBuilder.Build(new World(side.Seed), WorldProfile.RunsWorker(Launcher.ContentFolder));
            var alone = new HeadlessRun(world, content.Copy(), side.Seed, new Autopilot()).Play(HeadlessRun.StepsFor(60));
            Assert.Equal(WithoutTimes(alone), WithoutTimes(side));
        }
        // Seeds 8 and 9 must give different matches; otherwise the equalities above would prove
        // little.
        Assert.NotEqual(WithoutTimes(together[0]), WithoutTimes(together[1]));
    }

    /// <summary>
    /// Leaves out the wall time and speedup, which vary with the machine, and the seed, so that two
    /// matches with different seeds differ only if their play did.
    /// </summary>
    private static string WithoutTimes(MatchReport r)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(r.ToJson())!.AsObject();
        node.Remove("wallSeconds");
        node.Remove("speedup");
        node.Remove("seed");
        return node.ToJsonString();
    }

    [Fact]
    public void A_comparison_prints_both_summaries_and_their_changes()
    {
        // This report is the baseline for the three comparisons below, which change nothing, then
        // the length, then the number of runs.
        string first = Path.Combine(_dir, "before.json");
        var (code, output, error) = Run("--headless", "--runs", "2", "--seconds", "10", "--report", first);
        Assert.True(code == 0, $"exit {code}:\n{output}\n{error}");

        (code, output, error) = Run("--headless", "--runs", "2", "--seconds", "10", "--compare", first);
        Assert.True(code == 0, $"exit {code}:\n{output}\n{error}");
        Assert.Contains("before.json", output);
        Assert.Contains("change", output);
        // Standard output holds the result alone: the progress and the log are on standard error.
        Assert.StartsWith("Summary", output);
        Assert.Contains("Playing 2 run(s)", error);
        Assert.Contains("Carena (headless) ran 2 runs", error);
        // The same seeds and tuning: nothing changed, and the two sets count alike.
        Assert.Matches(@"kills per hour: Medium\s+\S+\s+\S+\s+=", output);
        Assert.DoesNotContain("Warning", output);

        (code, output, _) = Run("--headless", "--runs", "2", "--seconds", "20", "--compare", first);
        Assert.Equal(0, code);
        // A mismatch only warns: the exit code stays 0 and the figures are still printed, as the
        // change of +10 from 10 to 20 shows.
        Assert.Matches(@"game seconds per run\s+10\s+20\s+\+10", output);
        Assert.Contains("Warning: the two reports do not count alike (runs of 10 s against 20 s)", output);

        (code, output, _) = Run("--headless", "--runs", "3", "--seconds", "10", "--compare", first);
        Assert.Equal(0, code);
        Assert.Contains("Warning: the two reports do not count alike (2 runs against 3)", output);
    }

    /// <summary>
    /// The last seed is the first plus the runs less one: 1 + 16 - 1 = 16. A single run has no
    /// range and takes the singular.
    /// </summary>
    [Theory]
    [InlineData(16, 1, "16 runs of 300 s, seeds 1\u201316")]
    [InlineData(1, 7, "1 run of 300 s, seed 7")]
    public void Every_chart_names_its_runs_and_their_seeds(int runs, int firstSeed, string subtitle) =>
        Assert.Equal(subtitle, SummaryPlots.Subtitle(new RunSummary { Runs = runs, FirstSeed = firstSeed, SecondsPerRun = 300 }));

    /// <summary>
    /// Covers options that lack --headless or --runs, values out of range or unreadable, and
    /// options that do not go together. Seed 2147483647 is the largest int, so the second of 2 runs
    /// would need a seed that does not fit.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--runs", "3" }, "--runs plays headless matches")]
    [InlineData(new[] { "--headless", "--runs", "0" }, "--runs needs a number of runs from 1")]
    [InlineData(new[] { "--headless", "--runs", "many" }, "--runs needs a number of runs")]
    [InlineData(new[] { "--headless", "--runs", "2", "--jobs", "0" }, "--jobs needs a number of workers")]
    [InlineData(new[] { "--headless", "--jobs", "2" }, "add --runs N")]
    [InlineData(new[] { "--headless", "--plots", "charts" }, "add --runs N")]
    [InlineData(new[] { "--headless", "--compare", "old.json" }, "add --runs N")]
    [InlineData(new[] { "--headless", "--runs", "2", "--input", "s.txt" }, "leave out --input")]
    [InlineData(new[] { "--headless", "--runs", "2", "--seed", "2147483647" }, "go past")]
    [InlineData(new[] { "--boost", "shield" }, "--boost gives the headless runs a boost: add --headless")]
    [InlineData(new[] { "--headless", "--runs", "2", "--boost", "rocket" }, "--boost needs shield or magnet, not 'rocket'")]
    public void A_bad_runs_option_is_refused_with_exit_2_before_anything_runs(string[] args, string message)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        // The progress line that starts with Playing goes to standard error, so its absence shows
        // that no match began.
        Assert.DoesNotContain("Playing", error);
    }

    [Fact]
    public void A_compare_file_that_holds_no_summary_and_an_unwritable_plots_folder_are_refused_before_the_runs()
    {
        string single = Path.Combine(_dir, "single.json");
        File.WriteAllText(single, "{\"steps\": 4}");
        string notJson = Path.Combine(_dir, "garbage.json");
        File.WriteAllText(notJson, "<html>");
        // A folder cannot be made below a plain file, so this makes the plots path unwritable
        // without touching permissions.
        string aFile = Path.Combine(_dir, "plain-file");
        File.WriteAllText(aFile, "");
        string report = Path.Combine(_dir, "never.json");

        foreach (var (args, message) in new[]
                 {
                     (new[] { "--compare", single }, "holds no summary"),
                     (new[] { "--compare", notJson }, "is not a report of runs: it is not valid JSON (line 1, character 1)."),
                     (new[] { "--compare", Path.Combine(_dir, "missing.json") }, "cannot be read: there is no such file."),
                     (new[] { "--plots", Path.Combine(aFile, "charts") }, "charts cannot be written"),
                 })
        {
            var (code, output, error) = Run(["--headless", "--runs", "2", "--report", report, .. args]);
            Assert.Equal(2, code);
            Assert.Contains(message, error);
            Assert.DoesNotContain("Playing", error);
            // The runtime's own texts are not shown.
            if (args[0] == "--compare")
            {
                // LineNumber is part of the message of a JsonException and "Could not find" that
                // of a FileNotFoundException, so either would show a raw exception text.
                Assert.DoesNotContain("LineNumber", error);
                Assert.DoesNotContain("Could not find", error);
            }
        }
        // An empty file passes too; only content would show that runs were played and reported.
        Assert.True(!File.Exists(report) || new FileInfo(report).Length == 0, "no run may have written its report");
    }

    [Fact]
    public void Plots_are_written_as_pictures()
    {
        string charts = Path.Combine(_dir, "charts");
        var (code, output, error) = Run("--headless", "--play", "--runs", "2", "--seconds", "30", "--plots", charts);
        Assert.True(code == 0, $"exit {code}:\n{output}\n{error}");
        foreach (string name in SummaryPlots.FileNames)
        {
            byte[] png = File.ReadAllBytes(Path.Combine(charts, name));
            Assert.True(png.Length > 1000, name);
            // A PNG file begins with these four bytes, so a file of another format under the same
            // name fails.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        }
    }
}
