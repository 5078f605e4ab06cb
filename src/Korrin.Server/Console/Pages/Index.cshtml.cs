/*
 * Answers a GET by choosing the app, settling the period and then asking the figures service for
 * numbers covering both. PickApp turns a missing or unknown slug into a default, and Period does
 * the same for dates, so bad input still yields a page, with Error saying what was mended. When
 * ConsoleSetup.Figures gives no service, Figures stays null and the page must cope with that.
 */
using System.Globalization;
using Korrin.Server.Analytics;
using Korrin.Server.Apps;

namespace Korrin.Server.Studio.Pages;

/// <summary>The app's daily figures over a chosen period, as charts and numbers.</summary>
public sealed class OverviewModel : ConsolePage
{
    /// <summary>Longest period shown at once.</summary>
    public const int MaxDays = 366;

    public IReadOnlyList<string> Apps { get; private set; } = [];

    public string App { get; private set; } = "";

    public DateOnly From { get; private set; }

    public DateOnly To { get; private set; }

    public OverviewFigures? Figures { get; private set; }

    public async Task OnGetAsync(string? app, string? from, string? to)
    {
        var services = HttpContext.RequestServices;
        var catalog = services.GetRequiredService<AppCatalog>();
        Apps = [.. catalog.Apps.Select(a => a.Slug)];
        App = PickApp(catalog, app).Slug;
        (From, To, string? problem) = Period(services.GetRequiredService<TimeProvider>(), from, to);
        Error = problem;
        if (ConsoleSetup.Figures(services) is { } figures)
        {
            Figures = await figures.OverviewAsync(App, From, To, HttpContext.RequestAborted);
        }
    }

    /// <summary>The period asked for, else the last 14 days; a reversed or over-long one is mended and said so.</summary>
    internal static (DateOnly From, DateOnly To, string? Problem) Period(TimeProvider time, string? from, string? to)
    {
        DateOnly today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        DateOnly end = Parse(to) ?? today;
        // Both ends count, so 13 days back makes 14: an end of 14 March starts on 1 March.
        DateOnly start = Parse(from) ?? end.AddDays(-13);
        string? problem = null;
        if (start > end)
        {
            (start, end) = (end, start);
            problem = "The period was reversed; it is shown from its earlier day.";
        }
        // A difference of 365 is already 366 days, hence >=. This runs after the swap, and its
        // message replaces the one about reversal.
        if (end.DayNumber - start.DayNumber >= MaxDays)
        {
            start = end.AddDays(-(MaxDays - 1));
            problem = $"A period is at most {MaxDays} days; the last {MaxDays} are shown.";
        }
        return (start, end, problem);
    }

    /// <summary>
    /// Null for missing text or any other date format, which lets Period fall back to its default.
    /// </summary>
    private static DateOnly? Parse(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly d) ? d : null;
}
