using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korrin.Server.Saves;

/// <summary>The player saves, free of HTTP: one JSON document per user and app, checked before it is kept.</summary>
internal sealed class SaveService(ISaveStore store, TimeProvider time)
{
    /// <summary>
    /// The deepest save accepted, in containers with the root object counted. A pull answers the save inside the
    /// answer object, one level deeper: 64, the depth a standard JSON reader takes by default, so whatever a push
    /// accepts, a pull gives back and any client reads.
    /// </summary>
    public const int MaxDepth = 63;

    /// <summary>Reads stored saves, also ones kept before the depth limit (never deeper than the text reader goes).</summary>
    private static readonly JsonDocumentOptions StoredOptions = new() { MaxDepth = KitTextParser.ReadDepth };

    /// <summary>The user's save for the app; an empty object when there is none.</summary>
    public async Task<JsonObject> PullAsync(long userId, string app)
    {
        string? json = await store.LoadSaveAsync(userId, app);
        if (json is null)
        {
            return new JsonObject();
        }
        try
        {
            return JsonNode.Parse(json, documentOptions: StoredOptions) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            throw new RefusedException(Refusal.StoredSaveUnreadable);
        }
    }

    /// <summary>Keeps the pushed document (kit text or JSON) as JSON, replacing the user's save for the app.</summary>
    public Task PushAsync(long userId, string app, string text) =>
        store.StoreSaveAsync(userId, app, Normalise(text), time.GetUtcNow().ToUnixTimeMilliseconds());

    /// <summary>The JSON text to store for a pushed document; a document a pull could not give back is refused.</summary>
    private static string Normalise(string text)
    {
        JsonObject? document = KitTextParser.ParseObject(text, out bool tooDeep);
        try
        {
            if (tooDeep || (document is not null && KitTextParser.DepthOf(document) > MaxDepth))
            {
                throw new RefusedException(Refusal.SaveTooDeep);
            }
            if (document is null)
            {
                throw new RefusedException(Refusal.SaveNotObject);
            }
            // Reading every key and writing every text checks them: an escaped lone surrogate ("\ud800") is not
            // Unicode and cannot be stored or answered.
            return document.ToJsonString();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException)
        {
            throw new RefusedException(Refusal.SaveNotUnicode);
        }
    }
}
