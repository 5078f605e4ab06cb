/*
 * Maps one POST route that reads a limit and two exclusion fields from the call and passes them to
 * NameService.DrawAsync, which draws the names.
 */
using Korrin.Server.Http;

namespace Korrin.Server.Names;

/// <summary>The random user names route.</summary>
internal static class NamesApi
{
    public static void MapNamesApi(this IEndpointRouteBuilder routes) => routes.MapPost("/public/user/get/usernames", Get);

    private static async Task<IResult> Get(ApiCall call, NameService names)
    {
        // Without a limit 20 names are asked for; DrawAsync lowers 500 to 200.
        int limit = call.OptionalInt("limit", 0, int.MaxValue) ?? 20;
        HashSet<string> excluded = NameService.Excluded(call.Optional("exclude", 65536));
        string? prefix = call.Optional("excludePrefix", 64);
        return Answer.Ok(await names.DrawAsync(limit, excluded, prefix));
    }
}
