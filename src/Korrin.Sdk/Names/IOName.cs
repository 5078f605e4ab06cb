using _Shell.Modules.Online.RandomNames;
using Korrin.API;
using Korrin.Libs.JSON;
using Korrin.Promises;

namespace Korrin.Module.IOTools;

/// <summary>The kit's door to the server's random user names: excludes bot names by default and answers with a list of texts.</summary>
public static class IOName
{
    /// <summary>Asks for up to <paramref name="limit"/> names without waiting for the SDK; with no exclusion the names "Bot" are left out.</summary>
    /// <remarks>An answer without a "usernames" array resolves with an empty list; failures pass the call's error on.</remarks>
    public static IPromise<List<string>> GetRandomUsernames(string? exclude, string? prefixExclude, int limit)
    {
        var fields = JsonValue.NewObject();
        fields.Add("exclude", exclude ?? BotsOnly());
        fields.Add("excludePrefix", prefixExclude);
        fields.Add("limit", limit);
        return Request.Post(RandomNames.Route, fields, false).Map(r =>
        {
            var names = new List<string>();
            if (r.Data is { } data && data.Has("usernames") && data["usernames"].IsArray)
                foreach (var name in data["usernames"].Children)
                    names.Add(name.AsString);
            return names;
        });
    }

    // The compact JSON text of an array holding "Bot": the nine characters ["Bot"].
    private static string BotsOnly()
    {
        var bots = JsonValue.NewArray();
        bots.Add("Bot");
        return bots.ToString();
    }
}
