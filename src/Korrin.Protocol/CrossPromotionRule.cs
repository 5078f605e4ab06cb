namespace Korrin.Protocol;

/// <summary>
/// What makes an application promotable, in one place for the server that picks it and the kit that shows it:
/// an icon address, a cross-promotion block with its links, and a link of a kind the kit opens.
/// </summary>
public static class CrossPromotionRule
{
    /// <summary>The link kinds the kit opens, best first.</summary>
    public static readonly IReadOnlyList<string> LinkPreference = ["branch", "android", "web", "ios"];

    /// <summary>The preferred link: the first kind of <see cref="LinkPreference"/> that <paramref name="link"/> has; null when none.</summary>
    public static string? PreferredLink(Func<string, string?> link)
    {
        ArgumentNullException.ThrowIfNull(link);
        foreach (string kind in LinkPreference)
        {
            if (link(kind) is { } address)
            {
                return address;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether an application can be promoted: a non-empty icon address, a cross-promotion block holding links,
    /// and among them one the kit opens (<paramref name="link"/> gives the address of a kind, or null).
    /// </summary>
    public static bool CanPromote(string? iconUrl, bool hasLinksBlock, Func<string, string?> link) =>
        !string.IsNullOrEmpty(iconUrl) && hasLinksBlock && PreferredLink(link) is not null;
}
