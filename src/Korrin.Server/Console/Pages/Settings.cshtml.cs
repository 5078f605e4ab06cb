/*
 * Shows an app's settings versions and publishes new ones through SettingsVersions. Each handler
 * that gets past its role check calls LoadAsync first, which fills the app, the history and
 * Current for whatever page is rendered. Edits and rollbacks both end in PublishAsync, which
 * carries the version number the operator started from, so a publish made in between is detected
 * instead of overwritten. Success is audited and redirects; failure renders the page again with
 * Error set.
 */
using System.Globalization;
using Korrin.Server.Apps;
using Microsoft.AspNetCore.Mvc;

namespace Korrin.Server.Studio.Pages;

/// <summary>An app's remote settings: the live version, an editor that publishes a new one, the history, diffs and rollbacks.</summary>
public sealed class SettingsModel : ConsolePage
{
    private const int HistoryShown = 50;

    public IReadOnlyList<string> Apps { get; private set; } = [];

    public string App { get; private set; } = "";

    /// <summary>
    /// Set by LoadAsync, which must run before this is read or the page rendered; null! only quiets
    /// the compiler until then.
    /// </summary>
    internal SettingsVersions.Version Current { get; private set; } = null!;

    internal IReadOnlyList<SettingsVersions.Version> History { get; private set; } = [];

    /// <summary>
    /// Null unless both version numbers were given and found, which is different from a comparison
    /// with no lines.
    /// </summary>
    internal IReadOnlyList<LineDiff.Line>? Diff { get; private set; }

    public long DiffFrom { get; private set; }

    public long DiffTo { get; private set; }

    /// <summary>Text the operator sent that was not published (kept in the editor so nothing is lost).</summary>
    public string? Draft { get; private set; }

    public string? Note { get; private set; }

    internal SettingsVersions.Version? Confirming { get; private set; }

    private SettingsVersions Versions => HttpContext.RequestServices.GetRequiredService<SettingsVersions>();

    public async Task OnGetAsync(string? app, long? diff, long? to)
    {
        SeedApp chosen = await LoadAsync(app);
        // Needs both numbers; with one missing the plain page is shown. Version 0 is valid and
        // compares against the seed.
        if (diff is { } from && to is { } until)
        {
            SettingsVersions.Version? a = await Versions.FindAsync(chosen, from);
            SettingsVersions.Version? b = await Versions.FindAsync(chosen, until);
            if (a is null || b is null)
            {
                Error = "No such version to compare.";
                return;
            }
            (DiffFrom, DiffTo, Diff) = (from, until, LineDiff.Compare(a.Body, b.Body));
        }
    }

    public async Task<IActionResult> OnPostPublishAsync(string? app, long basedOn, string? text, string? note)
    {
        if (Refuse(ConsoleRole.Operator) is { } refused)
        {
            return refused;
        }
        SeedApp chosen = await LoadAsync(app);
        (var settings, string? problem) = SettingsVersions.Parse(text);
        // A blank note is recorded as "edited"; a longer one is trimmed and cut to 200 characters.
        string why = string.IsNullOrWhiteSpace(note) ? "edited" : note.Trim()[..Math.Min(note.Trim().Length, 200)];
        if (settings is null)
        {
            (Error, Draft, Note) = ("Not published. " + problem, text, note);
            return Page();
        }
        // The raw text goes along as the draft, so a conflict can put the operator's own
        // formatting back in the editor.
        return await PublishAsync(chosen, basedOn, settings, why, text);
    }

    public async Task<IActionResult> OnPostRollbackAsync(string? app, long version, long basedOn, bool confirm)
    {
        if (Refuse(ConsoleRole.Operator) is { } refused)
        {
            return refused;
        }
        SeedApp chosen = await LoadAsync(app);
        // Version 0 finds the seed, so an app can be rolled back to its seed settings too.
        SettingsVersions.Version? old = await Versions.FindAsync(chosen, version);
        if (old is null)
        {
            Error = "No such version: " + version.ToString(CultureInfo.InvariantCulture) + ".";
            return Page();
        }
        // Without confirm, the old version is only shown for approval and nothing is published.
        if (!confirm)
        {
            Confirming = old;
            return Page();
        }
        (var settings, _) = SettingsVersions.Parse(old.Body);
        // The old text gets a new number: with version 7 live, rolling back to 3 publishes version
        // 8 with the settings of 3.
        return await PublishAsync(chosen, basedOn, settings!, "rolled back to version " + version.ToString(CultureInfo.InvariantCulture), null);
    }

    private async Task<IActionResult> PublishAsync(SeedApp app, long basedOn, System.Text.Json.Nodes.JsonObject settings,
        string note, string? draft)
    {
        // Kept from before the publish, as the audit entry records the old body beside the new
        // one.
        SettingsVersions.Version before = Current;
        SettingsVersions.Version? made = await Versions.PublishAsync(app, basedOn, settings, Actor, note);
        // Null when basedOn is no longer the newest: an edit begun on version 7 is refused once 8
        // exists.
        if (made is null)
        {
            (Error, Draft) = ("Not published: version " + Current.Number.ToString(CultureInfo.InvariantCulture) +
                " was published meanwhile by " + Current.Author + ". Your text is kept below; publish it again to replace it.", draft);
            return Page();
        }
        await HttpContext.RequestServices.GetRequiredService<AuditLog>().RecordAsync(Actor, "publish remote settings",
            app.Slug + " version " + made.Number.ToString(CultureInfo.InvariantCulture) + " (" + note + ")", before.Body, made.Body);
        Notice = "Version " + made.Number.ToString(CultureInfo.InvariantCulture) + " of " + app.Slug + " is live.";
        return Redirect("/console/settings?app=" + Uri.EscapeDataString(app.Slug));
    }

    private async Task<SeedApp> LoadAsync(string? app)
    {
        var catalog = HttpContext.RequestServices.GetRequiredService<AppCatalog>();
        Apps = [.. catalog.Apps.Select(a => a.Slug)];
        SeedApp chosen = PickApp(catalog, app);
        App = chosen.Slug;
        IReadOnlyList<SettingsVersions.Version> history = await Versions.HistoryAsync(chosen, HistoryShown);
        // The seed is added after the newest 50, so 60 published versions give 51 entries and
        // version 0 stays in reach.
        History = [.. history, SettingsVersions.Seed(chosen)];
        // History comes newest first, so its first entry is live; with none published, the seed
        // is.
        Current = history.Count > 0 ? history[0] : SettingsVersions.Seed(chosen);
        return chosen;
    }
}
