/*
 * Turns one RunSummary into five PNG charts, drawn with ScottPlot. Write builds the shared
 * subtitle once, has Food, Histogram (used twice), Kills and View return finished plots, and saves
 * them under the matching entries of FileNames. Prepare is a separate check that a caller can run
 * beforehand: it creates the folder and reports trouble as an OptionsException, while Write itself
 * does neither. Nothing is kept between calls, since the chart methods work only from their
 * arguments and the constants.
 */
using System.Globalization;
using ScottPlot;

namespace Carena.Desktop;

/// <summary>Draws a summary of runs as PNG charts: food on the field over time, best scores, survival times, kills by
/// level, and the cars and pellets in view over time.</summary>
/// <remarks>Counts get whole-number ticks, time starts at 0, every axis is labelled and every title names the runs and
/// their seeds.</remarks>
public static class SummaryPlots
{
    /// <summary>The chart files written into the folder.</summary>
    public static readonly string[] FileNames =
        ["food-over-time.png", "score-distribution.png", "survival-times.png", "kills-by-level.png", "view-over-time.png"];

    private const int Width = 900;
    private const int Height = 540;
    /// <summary>
    /// The number of bars is fixed, so a histogram's bar width follows from the spread of its
    /// values.
    /// </summary>
    private const int Bins = 12;

    /// <summary>Makes sure charts can be written into a folder: it exists or can be made, and takes a file.</summary>
    /// <exception cref="OptionsException">The folder cannot take the charts.</exception>
    public static void Prepare(string folder)
    {
        try
        {
            // Does nothing when the folder already exists, and must come first because the probe
            // file goes inside it.
            Directory.CreateDirectory(folder);
            // The process id keeps two copies of the program running at once from deleting each
            // other's probe.
            string probe = Path.Combine(folder, ".carena-write-test-" + Environment.ProcessId);
            // An existing folder can still refuse new files, and only a real write shows that.
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            throw new OptionsException($"The charts cannot be written into {folder}: {e.Message}");
        }
    }

    /// <summary>Writes the charts; answers their paths.</summary>
    public static IReadOnlyList<string> Write(string folder, RunSummary summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        string title = Subtitle(summary);
        // The paths keep the order of FileNames, and the calls below pick them by index.
        // Reordering the names without the calls would save a chart under another chart's name.
        var paths = FileNames.Select(f => Path.Combine(folder, f)).ToArray();
        Food(summary, title).SavePng(paths[0], Width, Height);
        Histogram(summary.BestScoreValues.Select(v => (double)v).ToArray(), "Best score of the player's car per run",
            "best score", "runs", title).SavePng(paths[1], Width, Height);
        Histogram([.. summary.SurvivalValues], "Survival of the player's car, per life that ended in a crash",
            "seconds alive", "lives (cars of the player that died)", title).SavePng(paths[2], Width, Height);
        Kills(summary, title).SavePng(paths[3], Width, Height);
        View(summary, title).SavePng(paths[4], Width, Height);
        return paths;
    }

    /// <summary>The line under every chart's title: how many runs, how long, and their seeds ("seeds 1–16").</summary>
    public static string Subtitle(RunSummary summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        // The seeds are taken to be consecutive, so the last is the first plus the runs minus one:
        // first seed 5 and 4 runs give "seeds 5–8". For a single run, or none, just the first seed
        // is named.
        string seeds = summary.Runs <= 1
            ? $"seed {summary.FirstSeed}"
            : $"seeds {summary.FirstSeed}\u2013{summary.FirstSeed + summary.Runs - 1}";
        return string.Create(CultureInfo.InvariantCulture,
            $"{summary.Runs} {(summary.Runs == 1 ? "run" : "runs")} of {summary.SecondsPerRun:0} s, {seeds}");
    }

    // Counts are whole things: no tick between two of them.
    private static void WholeTicks(IAxis axis) =>
        axis.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };

    // Time axes start at the run's start: no tick before 0.
    private static void FromZero(Plot plot, double last) => plot.Axes.SetLimitsX(0, Math.Max(last, 1e-3));

    private static Plot Food(RunSummary s, string title)
    {
        var plot = new Plot();
        double[] minutes = s.Food.Seconds.Select(t => t / 60.0).ToArray();
        // With no samples the chart is still made, titled but empty, with axes of 0 to 1 minute
        // and 0 to 1.1 items from the fallbacks below.
        if (minutes.Length > 0)
        {
            // Min, Max and Mean are matched to the minutes by index, so the four lists must have
            // equal length. The band is added before the mean so that the line is drawn over it.
            var band = plot.Add.FillY(minutes, s.Food.Min.Select(v => (double)v).ToArray(),
                s.Food.Max.Select(v => (double)v).ToArray());
            band.LegendText = "fewest to most over the runs";
            band.FillColor = Colors.SteelBlue.WithAlpha(0.3);
            band.LineColor = Colors.SteelBlue.WithAlpha(0.5);
            var mean = plot.Add.Scatter(minutes, s.Food.Mean.ToArray());
            mean.LegendText = "mean";
            mean.MarkerSize = 0;
            mean.LineWidth = 2;
            plot.ShowLegend();
        }
        plot.Title("Food on the field over time\n" + title);
        plot.XLabel("minutes of the run");
        plot.YLabel("food items");
        WholeTicks(plot.Axes.Left);
        FromZero(plot, minutes.DefaultIfEmpty(1).Max());
        // Leaves a tenth of headroom above the highest count, so a peak of 400 gives a top of 440.
        // The floor of 1 keeps the axis from collapsing when the counts are all 0.
        plot.Axes.SetLimitsY(0, Math.Max(1, s.Food.Max.DefaultIfEmpty(0).Max()) * 1.1);
        return plot;
    }

    private static Plot Histogram(double[] values, string what, string xLabel, string yLabel, string title)
    {
        var plot = new Plot();
        if (values.Length > 0)
        {
            // Splits the span from lowest to highest into equal bins. Values from 10 to 130 give a
            // width of 10, so 57 falls in bin 4. The highest value works out as index 12, one past
            // the end, and Math.Min puts it in bin 11. When all values are equal the width is 1,
            // which avoids a division by zero, and everything lands in bin 0.
            double lo = values.Min(), hi = values.Max();
            double width = hi > lo ? (hi - lo) / Bins : 1;
            var counts = new double[Bins];
            foreach (double v in values)
                counts[Math.Min(Bins - 1, (int)((v - lo) / width))]++;
            // Bars are placed by their centre, hence the half: with values from 10 to 130 the
            // first stands at 15 and the last at 125.
            var bars = plot.Add.Bars(Enumerable.Range(0, Bins).Select(i => lo + (i + 0.5) * width).ToArray(), counts);
            foreach (var bar in bars.Bars)
                bar.Size = width * 0.9;
        }
        plot.Title(what + "\n" + title);
        plot.XLabel(xLabel);
        plot.YLabel(yLabel);
        WholeTicks(plot.Axes.Left);
        // Without a bottom margin the bars stand directly on the axis.
        plot.Axes.Margins(bottom: 0);
        return plot;
    }

    private static Plot Kills(RunSummary s, string title)
    {
        var plot = new Plot();
        var keys = RunSummary.KillKeys;
        // Positions 0, 1, 2 and so on tie bars to labels, so both must be built from the same key
        // order.
        double[] positions = Enumerable.Range(0, keys.Length).Select(i => (double)i).ToArray();
        // A level missing from the summary counts as 0 and keeps its place on the axis.
        plot.Add.Bars(positions, keys.Select(k => s.KillsPerHour.GetValueOrDefault(k)).ToArray());
        // Only the displayed text changes for NoKiller; the lookup above needs the raw key.
        string[] labels = keys.Select(k => k == MatchRecorder.NoKiller ? "None (killer gone)" : k).ToArray();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(positions, labels);
        plot.Title("Kills by the killer's level, per simulated hour\n" + title);
        plot.XLabel("killer's level (None: the killer was no longer in the room when its victim died)");
        plot.YLabel("kills per hour");
        plot.Axes.Margins(bottom: 0);
        return plot;
    }

    private static Plot View(RunSummary s, string title)
    {
        var plot = new Plot();
        double[] minutes = s.View.Seconds.Select(t => t / 60.0).ToArray();
        if (minutes.Length > 0)
        {
            // Pellets stay on the default left axis, which the limits at the end scale separately
            // from the cars' axis.
            var pellets = plot.Add.Scatter(minutes, s.View.Pellets.ToArray());
            pellets.LegendText = "pellets in view (left axis)";
            pellets.MarkerSize = 0;
            pellets.LineWidth = 2;
            var cars = plot.Add.Scatter(minutes, s.View.Cars.ToArray());
            cars.LegendText = "other cars in view (right axis)";
            cars.MarkerSize = 0;
            cars.LineWidth = 2;
            // Moves the cars to the right axis; otherwise they would be drawn to the pellets'
            // scale and contradict their legend.
            cars.Axes.YAxis = plot.Axes.Right;
            plot.ShowLegend();
        }
        plot.Title("What the player sees while driving, mean over the runs\n" + title);
        plot.XLabel("minutes of the run");
        plot.YLabel("pellets in view");
        plot.Axes.Right.Label.Text = "other cars in view";
        FromZero(plot, minutes.DefaultIfEmpty(1).Max());
        // Each vertical axis gets its own limits, so the axis has to be passed explicitly. Both
        // reach a tenth above their highest mean, and at least 1.1.
        plot.Axes.SetLimitsY(0, Math.Max(1, s.View.Pellets.DefaultIfEmpty(0).Max()) * 1.1, plot.Axes.Left);
        plot.Axes.SetLimitsY(0, Math.Max(1, s.View.Cars.DefaultIfEmpty(0).Max()) * 1.1, plot.Axes.Right);
        return plot;
    }
}
