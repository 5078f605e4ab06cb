using System.Text.Json;
using System.Text.Json.Nodes;
using Korrin.Server.Accounts;

namespace Korrin.Server.Names;

/// <summary>Random user names, free of HTTP: seeded names and registered user names, drawn at random.</summary>
internal sealed class NameService(NamePool pool, IAccountStore accounts)
{
    public const int MaxLimit = 200;

    private const int RegisteredNamesRead = 500;

    /// <summary>
    /// The names to leave out, from the "exclude" text: a JSON array of names (the kit also sends its bare [Bot]
    /// form). Matched without regard to case.
    /// </summary>
    public static HashSet<string> Excluded(string? text)
    {
        var excluded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (text is not null)
        {
            foreach (string name in ParseExclude(text))
            {
                excluded.Add(name);
            }
        }
        return excluded;
    }

    /// <summary>
    /// Up to <paramref name="limit"/> (at most MaxLimit) distinct names, neither excluded nor starting with the
    /// prefix, in random order.
    /// </summary>
    public async Task<JsonObject> DrawAsync(int limit, HashSet<string> excluded, string? prefix)
    {
        limit = Math.Min(limit, MaxLimit);
        var candidates = new List<string>(pool.Names.Count + RegisteredNamesRead);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        void Consider(string name)
        {
            if (!excluded.Contains(name) && (prefix is null || !name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                && seen.Add(name))
            {
                candidates.Add(name);
            }
        }
        foreach (string name in pool.Names)
        {
            Consider(name);
        }
        foreach (string name in await accounts.RecentUsernamesAsync(RegisteredNamesRead))
        {
            Consider(name);
        }
        // A partial Fisher-Yates shuffle: the first `take` places get distinct random names.
        int take = Math.Min(limit, candidates.Count);
        for (int i = 0; i < take; i++)
        {
            int j = Random.Shared.Next(i, candidates.Count);
            (candidates[i], candidates[j]) = (candidates[j], candidates[i]);
        }
        var result = new JsonArray();
        for (int i = 0; i < take; i++)
        {
            result.Add((JsonNode)JsonValue.Create(candidates[i]));
        }
        return new JsonObject { ["usernames"] = result };
    }

    private static List<string> ParseExclude(string text)
    {
        var names = new List<string>();
        try
        {
            if (JsonNode.Parse(text) is JsonArray array)
            {
                foreach (JsonNode? node in array)
                {
                    if (node is JsonValue value && value.TryGetValue(out string? name) && name is not null)
                    {
                        names.Add(name);
                    }
                }
                return names;
            }
        }
        catch (JsonException)
        {
        }
        if (text.Length >= 2 && text[0] == '[' && text[^1] == ']')
        {
            foreach (string name in text[1..^1].Split(','))
            {
                if (name.Length > 0)
                {
                    names.Add(name);
                }
            }
            return names;
        }
        throw new RefusedException(Refusal.BadExcludeList);
    }
}
