using Korrin.Server.Http;

namespace Korrin.Server.Saves;

/// <summary>Routes of the player saves: one JSON document per user and app.</summary>
internal static class SavesApi
{
    public static void MapSavesApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/user/data/pull", Pull);
        routes.MapPost("/user/data/push", Push);
    }

    /// <summary>The installation the call comes from: the kit's device id (every call carries it), "" without one.</summary>
    private static string Installation(ApiCall call) => call.Optional("deviceId", 128) ?? "";

    private static async Task<IResult> Pull(ApiCall call, SaveService saves)
    {
        long user = await call.RequireUserAsync();
        return Answer.Ok(await saves.PullAsync(user, call.App.Slug, Installation(call)));
    }

    private static async Task<IResult> Push(ApiCall call, SaveService saves)
    {
        long user = await call.RequireUserAsync();
        await saves.PushAsync(user, call.App.Slug, Installation(call), call.Required("user_data", int.MaxValue));
        return Answer.Ok();
    }
}
