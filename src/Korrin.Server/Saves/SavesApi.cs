using System.Text.Json;
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Server.Http;
using Korrin.Server.Storage;

namespace Korrin.Server.Saves;

/// <summary>Routes of the player saves: one JSON document per user and app.</summary>
internal static class SavesApi
{
    /// <summary>
    /// The deepest save accepted, in containers with the root object counted. A pull answers the save inside the
    /// answer object, one level deeper: 64, the depth a standard JSON reader takes by default, so whatever a push
    /// accepts, a pull gives back and any client reads.
    /// </summary>
    public const int MaxDepth = 63;

    /// <summary>Reads stored saves, also ones kept before the depth limit (never deeper than the text reader goes).</summary>
    private static readonly JsonDocumentOptions StoredOptions = new() { MaxDepth = KitTextParser.ReadDepth };

    public static void MapSavesApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/user/data/pull", Pull);
        routes.MapPost("/user/data/push", Push);
    }

    private static async Task<IResult> Pull(ApiCall call, IKorrinStore store)
    {
        long user = await call.RequireUserAsync();
        string? json = await store.LoadSaveAsync(user, call.App.Slug);
        if (json is null)
        {
            return Answer.Ok(new JsonObject());
        }
        try
        {
            return Answer.Ok(JsonNode.Parse(json, documentOptions: StoredOptions) as JsonObject ?? new JsonObject());
        }
        catch (JsonException)
        {
            throw new ApiException(ERROR_STATUS.UNKNOWN_ERROR, "The stored save cannot be read; push it again.");
        }
    }

    private static async Task<IResult> Push(ApiCall call, IKorrinStore store, TimeProvider time)
    {
        long user = await call.RequireUserAsync();
        string text = call.Required("user_data", int.MaxValue);
        string json = Normalise(text);
        await store.StoreSaveAsync(user, call.App.Slug, json, time.GetUtcNow().ToUnixTimeMilliseconds());
        return Answer.Ok();
    }

    /// <summary>The JSON text to store for a pushed document; a document a pull could not give back is refused.</summary>
    internal static string Normalise(string text)
    {
        JsonObject? document = KitTextParser.ParseObject(text, out bool tooDeep);
        try
        {
            if (tooDeep || (document is not null && KitTextParser.DepthOf(document) > MaxDepth))
            {
                throw new ApiException(ERROR_STATUS.FORM_ERROR,
                    $"Field 'user_data' nests deeper than {MaxDepth} levels of objects and arrays.");
            }
            if (document is null)
            {
                throw new ApiException(ERROR_STATUS.FORM_ERROR, "Field 'user_data' is not an object.");
            }
            // Reading every key and writing every text checks them: an escaped lone surrogate ("\ud800") is not
            // Unicode and cannot be stored or answered.
            return document.ToJsonString();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException)
        {
            throw new ApiException(ERROR_STATUS.FORM_ERROR,
                "Field 'user_data' holds text that is not valid Unicode (such as a lone surrogate).");
        }
    }
}
