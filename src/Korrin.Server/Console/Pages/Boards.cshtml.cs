/*
 * Lists one board of one app in pages of 50, and lets operators remove an entry or bar a player
 * from sending scores. LoadAsync fills the page's state for every handler, resolving the app and
 * board first because the entries depend on both. Paging is carried wholly in the Next link: the
 * last entry's score and user id as the cursor, plus the rank the next page starts at. The two
 * changes check the role first, write to the audit log only when something really changed, and
 * finish with a redirect to the board.
 */
using System.Globalization;
using Korrin.Server.Apps;
using Korrin.Server.Scores;
using Microsoft.AspNetCore.Mvc;

namespace Korrin.Server.Studio.Pages;

/// <summary>A board's pages with a player search; operators remove entries and bar players from the boards.</summary>
public sealed class BoardsModel : ConsolePage
{
    public const int PageSize = 50;

    public IReadOnlyList<string> Apps { get; private set; } = [];

    public string App { get; private set; } = "";

    public IReadOnlyList<long> Games { get; private set; } = [];

    public long Game { get; private set; }

    public string? Query { get; private set; }

    internal IReadOnlyList<ConsoleQueries.Entry> Entries { get; private set; } = [];

    public long FirstRank { get; private set; } = 1;

    /// <summary>
    /// Null when the page came back short, meaning nothing follows.
    /// </summary>
    public string? Next { get; private set; }

    internal ConsoleQueries.Entry? Confirming { get; private set; }

    public async Task OnGetAsync(string? app, long? game, string? q, long? afterScore, long? afterUser, long? rank)
    {
        // The cursor counts only when both halves are given; with just one, the listing starts at
        // the top.
        await LoadAsync(app, game, q, afterScore is { } s && afterUser is { } u ? (s, u) : null, rank);
    }

    public async Task<IActionResult> OnPostRemoveAsync(string? app, long game, long user, bool confirm)
    {
        if (Refuse(ConsoleRole.Operator) is { } refused)
        {
            return refused;
        }
        await LoadAsync(app, game, null, null, null);
        // Removal takes two posts: without confirm this one only looks the entry up to be
        // confirmed and deletes nothing.
        if (!confirm)
        {
            var found = await Queries.BoardPageAsync(App, game, new ConsoleQueries.BoardFilter(user.ToString(CultureInfo.InvariantCulture)), null, 1);
            Confirming = found.FirstOrDefault(e => e.UserId == user);
            Error = Confirming is null ? "That entry is no longer on the board." : null;
            return Page();
        }
        // Returns the removed score, which the audit entry keeps as the only "before" value; null
        // means there was no entry left to remove, so nothing is logged.
        long? removed = await HttpContext.RequestServices.GetRequiredService<IBoardStore>().RemoveEntryAsync(App, game, user);
        if (removed is null)
        {
            Notice = "That entry was no longer on the board.";
        }
        else
        {
            await Audit.RecordAsync(Actor, "remove board entry", $"{App} board {game} player {user}",
                "score " + removed.Value.ToString(CultureInfo.InvariantCulture), "none");
            Notice = $"The entry of player {user} ({removed.Value.ToString(CultureInfo.InvariantCulture)}) is removed.";
        }
        return Redirect($"/console/boards?app={Uri.EscapeDataString(App)}&game={game.ToString(CultureInfo.InvariantCulture)}");
    }

    public async Task<IActionResult> OnPostBarAsync(string? app, long game, long user)
    {
        if (Refuse(ConsoleRole.Operator) is { } refused)
        {
            return refused;
        }
        await LoadAsync(app, game, null, null, null);
        bool made = await HttpContext.RequestServices.GetRequiredService<PlayerBars>().BarAsync(user, PlayerBars.Boards,
            "barred from the boards page", Actor);
        // False means the player was barred already, so a repeated click adds no second audit
        // entry.
        if (made)
        {
            await Audit.RecordAsync(Actor, "bar from boards", "player " + user.ToString(CultureInfo.InvariantCulture), "may send scores", "barred from boards");
        }
        Notice = made ? $"Player {user} may no longer send scores." : $"Player {user} was barred already.";
        return Redirect($"/console/boards?app={Uri.EscapeDataString(App)}&game={game.ToString(CultureInfo.InvariantCulture)}");
    }

    private ConsoleQueries Queries => HttpContext.RequestServices.GetRequiredService<ConsoleQueries>();

    private AuditLog Audit => HttpContext.RequestServices.GetRequiredService<AuditLog>();

    private async Task LoadAsync(string? app, long? game, string? q, (long, long)? after, long? rank)
    {
        var catalog = HttpContext.RequestServices.GetRequiredService<AppCatalog>();
        Apps = [.. catalog.Apps.Select(a => a.Slug)];
        App = PickApp(catalog, app).Slug;
        Games = await Queries.GamesAsync(App);
        // Without a requested board the lowest game id holding entries is shown, or NoGame when
        // the app has none.
        Game = game ?? (Games.Count > 0 ? Games[0] : Korrin.Protocol.Boards.NoGame);
        // A requested board without entries is still added to the choices, at the end, so the list
        // contains the board on show.
        if (!Games.Contains(Game))
        {
            Games = [.. Games, Game];
        }
        // The search is trimmed and cut to 64 characters; blank becomes null, which means no
        // filter.
        Query = string.IsNullOrWhiteSpace(q) ? null : q.Trim()[..Math.Min(q.Trim().Length, 64)];
        Entries = await Queries.BoardPageAsync(App, Game, new ConsoleQueries.BoardFilter(Query), after, PageSize);
        // The rank comes from the link, not from a count in the database; a missing, zero or
        // negative one becomes 1.
        FirstRank = rank is > 0 ? rank.Value : 1;
        // A full page is taken as a sign of more, so a board of exactly 50 entries links to an
        // empty second page. From rank 1 the link carries rank=51, and it repeats the search so
        // the next page filters alike.
        if (Entries.Count == PageSize)
        {
            ConsoleQueries.Entry last = Entries[^1];
            Next = $"/console/boards?app={Uri.EscapeDataString(App)}&game={Game}&afterScore={last.Score}&afterUser={last.UserId}" +
                $"&rank={FirstRank + PageSize}" + (Query is null ? "" : "&q=" + Uri.EscapeDataString(Query));
        }
    }
}
