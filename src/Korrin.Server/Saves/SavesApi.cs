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

    private static async Task<IResult> Pull(ApiCall call, SaveService saves)
    {
        long user = await call.RequireUserAsync();
        return Answer.Ok(await saves.PullAsync(user, call.App.Slug));
    }

    private static async Task<IResult> Push(ApiCall call, SaveService saves)
    {
        long user = await call.RequireUserAsync();
        await saves.PushAsync(user, call.App.Slug, call.Required("user_data", int.MaxValue));
        return Answer.Ok();
    }
}
