using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Server.Http;
using Korrin.Server.Storage;

namespace Korrin.Server.Saves;

/// <summary>Routes of the player saves: one JSON document per user and app.</summary>
internal static class SavesApi
{
    public static void MapSavesApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/user/data/pull", Pull);
        routes.MapPost("/user/data/push", Push);
    }

    private static async Task<IResult> Pull(ApiCall call, IKorrinStore store)
    {
        long user = await call.RequireUserAsync();
        string? json = await store.LoadSaveAsync(user, call.App.Slug);
        return Answer.Ok(json is null ? new JsonObject() : JsonNode.Parse(json) as JsonObject ?? new JsonObject());
    }

    private static async Task<IResult> Push(ApiCall call, IKorrinStore store, TimeProvider time)
    {
        long user = await call.RequireUserAsync();
        string text = call.Required("user_data", int.MaxValue);
        JsonObject document = KitTextParser.ParseObject(text)
            ?? throw new ApiException(ERROR_STATUS.FORM_ERROR, "Field 'user_data' is not an object.");
        await store.StoreSaveAsync(user, call.App.Slug, document.ToJsonString(), time.GetUtcNow().ToUnixTimeMilliseconds());
        return Answer.Ok();
    }
}
