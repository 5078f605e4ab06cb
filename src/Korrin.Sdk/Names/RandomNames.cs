using Korrin.API;
using Korrin.Libs.JSON;
using Korrin.Promises;
using Korrin.Tools.Extensions;

namespace _Shell.Modules.Online.RandomNames;

/// <summary>The game's door to the server's random user names (the bots' names): answers with the raw JSON array.</summary>
public static class RandomNames
{
    /// <summary>The route of the random user names.</summary>
    public const string Route = "/public/user/get/usernames";

    /// <summary>Asks for up to <paramref name="limit"/> names; the SDK is started first when it is not running.</summary>
    /// <remarks>
    /// Only the given arguments are sent ("limit" always). Resolves on the main thread with the answer's
    /// "usernames" array, or with null when the answer holds none; failures pass the call's error on.
    /// </remarks>
    public static IPromise<JsonValue?> GetRandomUsernames(string? exclude, string? prefixExclude, int limit)
    {
        var fields = JsonValue.NewObject();
        fields.Add("exclude", exclude);
        fields.Add("excludePrefix", prefixExclude);
        fields.Add("limit", limit);
        var result = new Promise<JsonValue?>();
        Request.Post(Route, fields, true)
            .ThenInMainThread(r => result.TryResolve(Usernames(r)))
            .Catch(e => result.TryReject(e));
        return result;
    }

    private static JsonValue? Usernames(Korrin.API.NET.APIResponse response) =>
        response.Data is { } data && data.Has("usernames") && data["usernames"].IsArray ? data["usernames"] : null;
}
