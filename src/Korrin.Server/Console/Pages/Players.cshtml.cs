/*
 * Hands the search text to ConsoleQueries on a GET; a blank query skips the lookup, leaving Query
 * null and Found empty.
 */
namespace Korrin.Server.Studio.Pages;

/// <summary>Finds players by name, slug or id.</summary>
public sealed class PlayersModel : ConsolePage
{
    public string? Query { get; private set; }

    internal IReadOnlyList<ConsoleQueries.Player> Found { get; private set; } = [];

    public async Task OnGetAsync(string? q)
    {
        if (string.IsNullOrWhiteSpace(q))
        {
            return;
        }
        // Math.Min keeps the cut at 64 from overrunning a shorter query.
        Query = q.Trim()[..Math.Min(q.Trim().Length, 64)];
        Found = await HttpContext.RequestServices.GetRequiredService<ConsoleQueries>().FindPlayersAsync(Query, 100);
    }
}
