/*
 * Shows one player and carries out the changes staff post against that player. Each post checks
 * the role first, makes its change through the shop store or PlayerBars, writes to the audit log
 * once the change has happened, and redirects to the player's page with a Notice. Coins and bar
 * posts call LoadAsync before validating, because a failed check renders the page again in the
 * same request and needs the player's data. The two lifting handlers share LiftAsync, which ends
 * in a refusal or a redirect and so loads nothing.
 */
using System.Globalization;
using Korrin.Server.Apps;
using Korrin.Server.Shop;
using Microsoft.AspNetCore.Mvc;

namespace Korrin.Server.Studio.Pages;

/// <summary>One player: profile, bars, coins and purchases, saves (read only); operators adjust coins, admins bar and restore.</summary>
public sealed class PlayerModel : ConsolePage
{
    /// <summary>Largest change of coins in one adjustment.</summary>
    public const long MaxAdjustment = 1_000_000_000;

    /// <summary>
    /// BindProperty skips GET requests unless SupportsGet is set; the page needs the id on both GET
    /// and POST.
    /// </summary>
    [BindProperty(SupportsGet = true)]
    public long Id { get; set; }

    internal ConsoleQueries.Player? Player { get; private set; }

    internal IReadOnlyList<PlayerBars.Bar> Bars { get; private set; } = [];

    internal IReadOnlyList<ConsoleQueries.Wallet> Wallets { get; private set; } = [];

    internal IReadOnlyList<ConsoleQueries.Owned> Owned { get; private set; } = [];

    internal IReadOnlyList<ConsoleQueries.Save> Saves { get; private set; } = [];

    public IReadOnlyList<string> Apps { get; private set; } = [];

    public string DefaultApp { get; private set; } = "";

    public bool ConfirmBar { get; private set; }

    public string? Reason { get; private set; }

    private T Service<T>() where T : notnull => HttpContext.RequestServices.GetRequiredService<T>();

    private string Target => "player " + Id.ToString(CultureInfo.InvariantCulture);

    public async Task OnGetAsync() => await LoadAsync();

    public async Task<IActionResult> OnPostCoinsAsync(string? app, string? delta, string? reason)
    {
        if (Refuse(ConsoleRole.Operator) is { } refused)
        {
            return refused;
        }
        await LoadAsync();
        SeedApp? chosen = app is null ? null : Service<AppCatalog>().Find(app);
        if (Player is null || chosen is null)
        {
            Error = "No such player or app.";
            return Page();
        }
        // The typographic minus (U+2212), as found in pasted text, becomes a plain one, so "−500"
        // parses as -500. Only a leading sign is allowed: "1,000" and "1.5" are refused.
        if (!long.TryParse(delta?.Trim().Replace('−', '-'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long change)
            || change == 0 || Math.Abs(change) > MaxAdjustment)
        {
            Error = $"Coins: a whole number other than 0, at most {MaxAdjustment:N0} either way.";
            return Page();
        }
        if (string.IsNullOrWhiteSpace(reason))
        {
            Error = "Say why the coins change.";
            return Page();
        }
        long starting = Service<ServerSettings>().StartingCoins;
        // Read ahead of the change, since the refusal message, the audit entry and the notice all
        // quote the old balance.
        long before = await Service<IShopStore>().CoinsAsync(Id, chosen.Slug, starting);
        long? after = await Service<IShopStore>().AdjustCoinsAsync(Id, chosen.Slug, change, starting);
        // Null means nothing was taken. With 300 coins and a change of -500, the message negates
        // the change to say 300 is fewer than 500.
        if (after is null)
        {
            Error = $"Not changed: the player has {before:N0} coins, fewer than the {-change:N0} to take.";
            return Page();
        }
        await Service<AuditLog>().RecordAsync(Actor, "adjust coins", $"{Target} in {chosen.Slug}: {reason.Trim()}",
            before.ToString(CultureInfo.InvariantCulture), after.Value.ToString(CultureInfo.InvariantCulture));
        Notice = $"Coins in {chosen.Slug}: {before:N0} → {after.Value:N0}.";
        return Redirect("/console/players/" + Id.ToString(CultureInfo.InvariantCulture));
    }

    public async Task<IActionResult> OnPostBarAsync(string? reason, bool confirm)
    {
        if (Refuse(ConsoleRole.Admin) is { } refused)
        {
            return refused;
        }
        await LoadAsync();
        if (Player is null || string.IsNullOrWhiteSpace(reason))
        {
            Error = "Say why the account is barred.";
            return Page();
        }
        // Trimmed and cut to 200 characters; Math.Min keeps the range inside a shorter text. The
        // same value goes to the confirmation page, the bar and the audit log.
        Reason = reason.Trim()[..Math.Min(reason.Trim().Length, 200)];
        // The first post only asks: it shows the page with ConfirmBar set, and the bar is made by
        // a second post with confirm true.
        if (!confirm)
        {
            ConfirmBar = true;
            return Page();
        }
        // False when the player was already barred. The earlier bar and its reason then stand, and
        // no audit entry is written, though the notice still appears.
        if (await Service<PlayerBars>().BarAsync(Id, PlayerBars.Account, Reason, Actor))
        {
            await Service<AuditLog>().RecordAsync(Actor, "bar account", Target, "open", "barred: " + Reason);
        }
        Notice = "The account is barred.";
        return Redirect("/console/players/" + Id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Removes the account bar only; a boards bar is a separate row and stays.
    /// </summary>
    public async Task<IActionResult> OnPostRestoreAsync() => await LiftAsync(ConsoleRole.Admin, PlayerBars.Account,
        "restore account", "The account is open again.");

    public async Task<IActionResult> OnPostLiftBoardsAsync() => await LiftAsync(ConsoleRole.Operator, PlayerBars.Boards,
        "lift boards bar", "The player may send scores again.");

    private async Task<IActionResult> LiftAsync(ConsoleRole needed, string scope, string action, string notice)
    {
        if (Refuse(needed) is { } refused)
        {
            return refused;
        }
        // Logged only when a row was really deleted, so repeating the post adds no second entry.
        if (await Service<PlayerBars>().LiftAsync(Id, scope))
        {
            await Service<AuditLog>().RecordAsync(Actor, action, Target, "barred (" + scope + ")", "open");
        }
        Notice = notice;
        return Redirect("/console/players/" + Id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Fills the app choices first, then the player. For an unknown id it stops there, leaving
    /// Player null and the other lists empty rather than null.
    /// </summary>
    private async Task LoadAsync()
    {
        var queries = Service<ConsoleQueries>();
        Apps = [.. Service<AppCatalog>().Apps.Select(a => a.Slug)];
        DefaultApp = PickApp(Service<AppCatalog>(), null).Slug;
        Player = await queries.PlayerAsync(Id);
        if (Player is null)
        {
            return;
        }
        Bars = await Service<PlayerBars>().OfAsync(Id);
        Wallets = await queries.WalletsAsync(Id);
        Owned = await queries.OwnedAsync(Id);
        Saves = await queries.SavesAsync(Id);
    }
}
