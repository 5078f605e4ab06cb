/*
 * Shows an app's A/B tests as read from its live settings, and publishes an edit of one test as a
 * new settings version. Both the GET and the POST go through LoadAsync, which picks the app and
 * fills the properties the page shows, so a rejected edit can return the page with its error. A
 * successful edit is published, then recorded in the audit log, and ends in a redirect.
 */
using System.Globalization;
using Korrin.Server.Analytics;
using Korrin.Server.Apps;
using Microsoft.AspNetCore.Mvc;

namespace Korrin.Server.Studio.Pages;

/// <summary>The app's A/B tests: groups, weights and the assigned group edited live (published as settings versions), and each group's results.</summary>
public sealed class AbTestsModel : ConsolePage
{
    public IReadOnlyList<string> Apps { get; private set; } = [];

    public string App { get; private set; } = "";

    public long Version { get; private set; }

    internal IReadOnlyList<AbTest> Tests { get; private set; } = [];

    public IReadOnlyList<GroupFigures>? Groups { get; private set; }

    public DateOnly From { get; private set; }

    public DateOnly To { get; private set; }

    private SettingsVersions Versions => HttpContext.RequestServices.GetRequiredService<SettingsVersions>();

    public async Task OnGetAsync(string? app, string? from, string? to)
    {
        await LoadAsync(app, from, to);
    }

    public async Task<IActionResult> OnPostSaveAsync(string? app, string? test, long basedOn, string?[] configs,
        string?[] weights, string? assigned)
    {
        // The role is checked before anything is loaded or changed.
        if (Refuse(ConsoleRole.Operator) is { } refused)
        {
            return refused;
        }
        // Loading first also settles which app is meant; the rest uses the chosen app, not the raw
        // request text.
        SeedApp chosen = await LoadAsync(app, null, null);
        SettingsVersions.Version current = await Versions.CurrentAsync(chosen);
        (var live, _) = SettingsVersions.Parse(current.Body);
        // Stops on settings that do not parse, a missing test key, or a test that is absent from
        // the live settings, as when it was removed after the form was opened.
        if (live is null || string.IsNullOrEmpty(test) || AbTest.All(live).All(t => t.Key != test))
        {
            Error = "No such test in the live settings.";
            return Page();
        }
        (var settings, string? problem) = AbTest.Apply(live, test, configs, weights, assigned);
        if (settings is null)
        {
            Error = "Not published. " + problem;
            return Page();
        }
        // basedOn carries the version the edit started from, and a null result is treated as
        // someone else having published since, so their change is not overwritten.
        SettingsVersions.Version? made = await Versions.PublishAsync(chosen, basedOn, settings, Actor, "A/B test " + test);
        if (made is null)
        {
            Error = "Not published: the settings changed meanwhile (now version " +
                current.Number.ToString(CultureInfo.InvariantCulture) + " by " + current.Author + "). Look again and redo the change.";
            return Page();
        }
        // Reached only once the version exists, so rejected edits leave no audit entry. The full
        // bodies before and after are recorded.
        await HttpContext.RequestServices.GetRequiredService<AuditLog>().RecordAsync(Actor, "edit A/B test",
            chosen.Slug + " " + test + " (settings version " + made.Number.ToString(CultureInfo.InvariantCulture) + ")",
            current.Body, made.Body);
        Notice = "The test " + test + " is live in settings version " + made.Number.ToString(CultureInfo.InvariantCulture) + ".";
        // Redirecting after the post keeps a browser reload from publishing again.
        return Redirect("/console/ab?app=" + Uri.EscapeDataString(chosen.Slug));
    }

    private async Task<SeedApp> LoadAsync(string? app, string? from, string? to)
    {
        var services = HttpContext.RequestServices;
        var catalog = services.GetRequiredService<AppCatalog>();
        Apps = [.. catalog.Apps.Select(a => a.Slug)];
        SeedApp chosen = PickApp(catalog, app);
        App = chosen.Slug;
        SettingsVersions.Version current = await Versions.CurrentAsync(chosen);
        Version = current.Number;
        (var live, _) = SettingsVersions.Parse(current.Body);
        // Settings that do not parse show as no tests instead of failing the page.
        Tests = live is null ? [] : AbTest.All(live);
        (From, To, string? problem) = OverviewModel.Period(services.GetRequiredService<TimeProvider>(), from, to);
        // Keeps an error that is already set; a problem with the period only fills an empty slot.
        Error ??= problem;
        if (ConsoleSetup.Figures(services) is { } figures)
        {
            // Needs App, From and To set above. Without an analytics store Groups stays null,
            // which differs from an empty list of results.
            Groups = await figures.GroupsAsync(App, From, To, HttpContext.RequestAborted);
        }
        return chosen;
    }
}
