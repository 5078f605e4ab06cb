/*
 * Renders run summaries as fixed-width text, with Rows as the single source of labels, values and
 * number formats. Write prints those rows for one summary. Compare walks the rows of two summaries
 * in step and adds a change column, preceded by a warning line if Mismatch finds different run
 * counts or lengths. Numbers are formatted with the invariant culture, so the machine's locale
 * does not alter them.
 */
using System.Globalization;

namespace Carena.Desktop;

/// <summary>Prints a summary of runs as a table, alone or beside another one (what a tuning change did).</summary>
public static class SummaryTable
{
    /// <summary>The rows of a summary: a label and the value as a number.</summary>
    public static IEnumerable<(string Label, double Value, string Format)> Rows(RunSummary s)
    {
        // As this is an iterator, the body, this check included, runs only when a caller starts to
        // enumerate.
        ArgumentNullException.ThrowIfNull(s);
        // Which rows appear, and in what order, depends on the fixed key lists and not on the
        // summary's contents. Compare pairs rows by position, so a row yielded only under some
        // condition would shift the pairs after it.
        yield return ("runs", s.Runs, "0");
        yield return ("game seconds per run", s.SecondsPerRun, "0");
        yield return ("simulated hours", s.SimulatedHours, "0.00");
        // Goes through the known keys rather than the dictionary's own, so a level without kills
        // still gets a row, showing 0.0.
        foreach (string key in RunSummary.KillKeys)
            yield return ("kills per hour: " + key, s.KillsPerHour.GetValueOrDefault(key), "0.0");
        yield return ("player deaths per hour", s.HumanDeathsPerHour, "0.0");
        yield return ("player survival median (s)", s.SurvivalSeconds.Median, "0.0");
        yield return ("player survival p10 (s)", s.SurvivalSeconds.P10, "0.0");
        yield return ("player survival p90 (s)", s.SurvivalSeconds.P90, "0.0");
        yield return ("player best score median", s.BestScores.Median, "0");
        yield return ("player best score p10", s.BestScores.P10, "0");
        yield return ("player best score p90", s.BestScores.P90, "0");
        // The first mean sample stands for the start; a summary without food samples shows 0.
        yield return ("food at start", s.Food.Mean.Count > 0 ? s.Food.Mean[0] : 0, "0");
        // A percent format multiplies by 100 when printing, so the value must be a fraction: 0.25
        // prints as 25.0%. The trailing percent sign also tells Change to treat the row as a
        // share.
        yield return ("food lowest, share of start", s.Food.LowestShareOfStart, "0.0%");
        yield return ("food at end, share of start", s.Food.EndShareOfStart, "0.0%");
        foreach (string key in RunSummary.LeaderKeys)
            yield return ("leader at end: " + key, s.LeaderShare.GetValueOrDefault(key), "0.0%");
        yield return ("bots against a wall", s.BotWallShare, "0.00%");
        yield return ("runs started with a boost", s.BoostedRuns, "0");
        yield return ("magnet: pellets pulled per run", s.PelletsPulledPerBoostedRun, "0.0");
        yield return ("first car in view median (s)", s.FirstCarInViewSeconds.Median, "0.0");
        yield return ("first car in view p10 (s)", s.FirstCarInViewSeconds.P10, "0.0");
        yield return ("first car in view p90 (s)", s.FirstCarInViewSeconds.P90, "0.0");
        yield return ("car in view, share of time", s.CarInViewShare, "0.0%");
        yield return ("pellets in view median", s.PelletsInView.Median, "0");
        yield return ("player events per hour", s.PlayerEventsPerHour, "0.0");
        yield return ("top five changes per minute", s.TopFiveChangesPerMinute, "0.00");
        yield return ("player leads at end", s.HumanLeaderShare, "0.0%");
    }

    /// <summary>Writes one summary.</summary>
    public static void Write(TextWriter output, RunSummary summary)
    {
        ArgumentNullException.ThrowIfNull(output);
        // Labels are padded to 32 characters and values right-aligned in 14. Padding never cuts,
        // so a longer label would push its value out of line.
        output.WriteLine($"{"Summary",-32}{"",14}");
        foreach (var (label, value, format) in Rows(summary))
            output.WriteLine($"{label,-32}{Format(value, format),14}");
    }

    /// <summary>Writes two summaries side by side: the other one, this one, and the change.</summary>
    public static void Compare(TextWriter output, RunSummary other, string otherName, RunSummary mine)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(other);
        ArgumentNullException.ThrowIfNull(mine);
        // The warning does not stop the comparison; the table follows either way.
        if (Mismatch(other, mine) is { } warning)
            output.WriteLine(warning);
        output.WriteLine($"{"Summary",-32}{Shorten(otherName),16}{"this run",16}{"change",14}");
        using var a = Rows(other).GetEnumerator();
        using var b = Rows(mine).GetEnumerator();
        // Label and format come from the other summary's row, and only the value is taken from
        // this one's.
        while (a.MoveNext() && b.MoveNext())
        {
            var (label, before, format) = a.Current;
            double after = b.Current.Value;
            output.WriteLine($"{label,-32}{Format(before, format),16}{Format(after, format),16}{Change(before, after, format),14}");
        }
    }

    /// <summary>A warning when two summaries do not count alike (other run counts or run lengths), or null.</summary>
    /// <remarks>Rates and shares still compare, but spreads and counts over different sets mislead.</remarks>
    public static string? Mismatch(RunSummary other, RunSummary mine)
    {
        ArgumentNullException.ThrowIfNull(other);
        ArgumentNullException.ThrowIfNull(mine);
        var parts = new List<string>();
        if (other.Runs != mine.Runs)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{other.Runs} runs against {mine.Runs}"));
        // Lengths are doubles, so a difference up to a millionth of a second counts as equal,
        // whereas run counts must match exactly.
        if (Math.Abs(other.SecondsPerRun - mine.SecondsPerRun) > 1e-6)
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"runs of {other.SecondsPerRun:0.###} s against {mine.SecondsPerRun:0.###} s"));
        return parts.Count == 0
            ? null
            : "Warning: the two reports do not count alike (" + string.Join(", ", parts) + "); compare rates and shares, not counts.";
    }

    /// <summary>
    /// Gives the signed difference as text: 0.25 to 0.30 in a percent format becomes "+5.0 pt", and
    /// 12 to 9.5 in format "0.0" becomes "-2.5". Points get one decimal whatever the row's own
    /// format.
    /// </summary>
    private static string Change(double before, double after, string format)
    {
        // The difference is taken before rounding, so "=" means exactly equal: 2.01 to 2.04 in
        // format "0.0" prints "+0.0".
        double d = after - before;
        if (d == 0)
            return "=";
        // Only a rise needs a sign added, as a negative number brings its own minus.
        string sign = d > 0 ? "+" : "";
        // Shares change by percentage points; other figures by their own unit.
        return format.EndsWith('%')
            ? sign + (d * 100).ToString("0.0", CultureInfo.InvariantCulture) + " pt"
            : sign + d.ToString(format, CultureInfo.InvariantCulture);
    }

    private static string Format(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    private static string Shorten(string name)
    {
        // Drops the folder and keeps at most 15 characters, which leaves a space in Compare's
        // 16-wide column. A longer name is cut to 14 plus the ellipsis: "baseline-long-run.json"
        // becomes "baseline-long-…".
        string file = Path.GetFileName(name);
        return file.Length <= 15 ? file : file[..14] + "…";
    }
}
