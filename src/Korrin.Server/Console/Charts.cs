/*
 * Turns a list of daily figures into bar charts written as SVG text. Overview gives Bars a title,
 * a unit, a value selector, a colour and a label format for each chart, and Bars does the layout
 * without knowing the metric. Numbers are formatted in the invariant culture, because a decimal
 * comma would spoil the SVG attributes.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Korrin.Server.Analytics;

namespace Korrin.Server.Studio;

/// <summary>Bar charts drawn on the server as SVG, with labelled axes, in the game's colours; every text is encoded.</summary>
internal static class Charts
{
    /// <summary>
    /// Overview picks these by index, so the array needs at least four entries.
    /// </summary>
    private static readonly string[] Colours = ["#56B4E9", "#E69F00", "#009E73", "#CC79A7"];

    public sealed record Chart(string Title, string Svg);

    public static IReadOnlyList<Chart> Overview(IReadOnlyList<DayFigures> days) =>
    [
        Bars("Daily active players", "players", days, d => d.ActivePlayers, Colours[0], Whole),
        Bars("New installs", "installs", days, d => d.NewInstalls, Colours[1], Whole),
        Bars("Sessions per day", "sessions", days, d => d.Sessions, Colours[2], Whole),
        Bars("Median session length", "seconds", days, d => d.MedianSessionSeconds, Colours[3], Seconds),
    ];

    /// <summary>
    /// Takes a fraction, not a percentage: 0.256 becomes "25.6 %".
    /// </summary>
    public static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    public static string Seconds(double seconds) => seconds.ToString("0", CultureInfo.InvariantCulture) + " s";

    private static string Whole(double value) => value.ToString("N0", CultureInfo.InvariantCulture);

    private static Chart Bars(string title, string unit, IReadOnlyList<DayFigures> days, Func<DayFigures, double> value,
        string colour, Func<double, string> label)
    {
        // The margins leave a plot of 490 by 168 units: 560 - 60 - 10 across and 220 - 12 - 40
        // down.
        const int width = 560, height = 220, left = 60, bottom = 40, top = 12, right = 10;
        double max = days.Count == 0 ? 0 : days.Max(value);
        // The largest value fills the plot's height: with a maximum of 84 the scale is 2, and a
        // value of 42 gives a bar 84 high. When every value is 0 the scale is 0, which avoids a
        // division by zero and draws flat bars.
        double scale = max > 0 ? (height - top - bottom) / max : 0;
        // The cast keeps the fraction that integer division would drop; 14 days get 35 units each.
        double slot = days.Count == 0 ? 0 : (width - left - right) / (double)days.Count;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture,
            $"<svg viewBox=\"0 0 {width} {height}\" width=\"100%\" role=\"img\" aria-label=\"{Encode(title)}\">");
        // Axes: the value axis with its top figure and unit, the day axis with the first and last day.
        svg.Append(CultureInfo.InvariantCulture,
            $"<line x1=\"{left}\" y1=\"{top}\" x2=\"{left}\" y2=\"{height - bottom}\" stroke=\"#56657F\"/>" +
            $"<line x1=\"{left}\" y1=\"{height - bottom}\" x2=\"{width - right}\" y2=\"{height - bottom}\" stroke=\"#56657F\"/>" +
            $"<text x=\"{left - 6}\" y=\"{top + 10}\" text-anchor=\"end\">{Encode(label(max))}</text>" +
            $"<text x=\"{left - 6}\" y=\"{height - bottom}\" text-anchor=\"end\">0</text>" +
            $"<text x=\"12\" y=\"{(height - bottom) / 2}\" transform=\"rotate(-90 12 {(height - bottom) / 2})\" text-anchor=\"middle\">{Encode(unit)}</text>");
        for (int i = 0; i < days.Count; i++)
        {
            double v = value(days[i]);
            double h = v * scale;
            // A bar takes the middle 70 % of its slot: in a slot of 35 it starts 5.25 in and is
            // 24.5 wide.
            double x = left + i * slot + slot * 0.15;
            // SVG's y axis runs downwards, so a bar's top is the base line at 180 less its height:
            // a height of 84 starts at y = 96.
            svg.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{x:0.#}\" y=\"{height - bottom - h:0.#}\" width=\"{slot * 0.7:0.#}\" height=\"{h:0.#}\" fill=\"{colour}\">" +
                $"<title>{Encode(days[i].Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ": " + label(v))}</title></rect>");
        }
        // The labels come from the first and last elements, so the list has to be in date order.
        // An empty list skips them, as indexing it would throw.
        if (days.Count > 0)
        {
            svg.Append(CultureInfo.InvariantCulture,
                $"<text x=\"{left}\" y=\"{height - bottom + 16}\">{days[0].Day.ToString("MM-dd", CultureInfo.InvariantCulture)}</text>" +
                $"<text x=\"{width - right}\" y=\"{height - bottom + 16}\" text-anchor=\"end\">{days[^1].Day.ToString("MM-dd", CultureInfo.InvariantCulture)}</text>");
        }
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{(left + width) / 2}\" y=\"{height - 6}\" text-anchor=\"middle\">day (UTC)</text></svg>");
        return new Chart(title, svg.ToString());
    }

    /// <summary>
    /// HtmlEncode also escapes double quotes, which the title needs inside the aria-label
    /// attribute.
    /// </summary>
    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
