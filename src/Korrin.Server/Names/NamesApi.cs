/*
 * Answers with a random selection of user names. Get gathers the seeded names and recently
 * registered ones, drops excluded and repeated names, and shuffles just as many places as it
 * returns. ParseExclude reads the exclusion list in either of its two forms.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Server.Http;
using Korrin.Server.Storage;

namespace Korrin.Server.Names;

/// <summary>The random user names route: seeded names and registered user names, drawn at random.</summary>
internal static class NamesApi
{
    public const int MaxLimit = 200;

    private const int RegisteredNamesRead = 500;

    public static void MapNamesApi(this IEndpointRouteBuilder routes) => routes.MapPost("/public/user/get/usernames", Get);

    private static async Task<IResult> Get(ApiCall call, NamePool pool, IKorrinStore store)
    {
        // A missing limit means 20, 1000 is cut to 200, and 0 gives an empty list.
        int limit = Math.Min(call.OptionalInt("limit", 0, int.MaxValue) ?? 20, MaxLimit);
        var excluded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (call.Optional("exclude", 65536) is { } excludeText)
        {
            foreach (string name in ParseExclude(excludeText))
            {
                excluded.Add(name);
            }
        }
        string? prefix = call.Optional("excludePrefix", 64);

        var candidates = new List<string>(pool.Names.Count + RegisteredNamesRead);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Adds to the set only after the exclusion tests pass. Names differing only in case count
        // as one, and the first spelling wins, so seeded names go before registered ones.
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
        foreach (string name in await store.RecentUsernamesAsync(RegisteredNamesRead))
        {
            Consider(name);
        }
        // A partial Fisher-Yates shuffle: the first `take` places get distinct random names.
        int take = Math.Min(limit, candidates.Count);
        for (int i = 0; i < take; i++)
        {
            // Drawing from i onward leaves the places already filled alone. With 3 candidates and
            // a limit of 2, the draws cover places 0 to 2, then 1 to 2.
            int j = Random.Shared.Next(i, candidates.Count);
            (candidates[i], candidates[j]) = (candidates[j], candidates[i]);
        }
        var result = new JsonArray();
        for (int i = 0; i < take; i++)
        {
            result.Add(candidates[i]);
        }
        return Answer.Ok(new JsonObject { ["usernames"] = result });
    }

    /// <summary>The "exclude" field: the JSON text of an array of names (the kit also sends its bare [Bot] form).</summary>
    private static List<string> ParseExclude(string text)
    {
        var names = new List<string>();
        try
        {
            if (JsonNode.Parse(text) is JsonArray array)
            {
                foreach (JsonNode? node in array)
                {
                    // Array items that are not strings are skipped, not refused.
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
        // Reached when the text is not a JSON array. "[Ann,Bob]" gives Ann and Bob; spaces around
        // a name are kept as part of it, and empty pieces are dropped.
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
        throw new ApiException(ERROR_STATUS.FORM_ERROR, "Field 'exclude' must be a JSON array of names.");
    }
}
