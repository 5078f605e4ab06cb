using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korrin.Server.Saves;

/// <summary>
/// The player saves, free of HTTP: one JSON document per user and app, checked before it is kept. A push is
/// merged into the account's save (<see cref="SaveMerge"/>) from the installation's base, so installations of one
/// account that play at the same time all keep their runs; installations are told apart by the kit's device id.
/// </summary>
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

    /// <summary>The user's save for the app (an empty object when there is none), noted as the installation's base.</summary>
    public async Task<JsonObject> PullAsync(long userId, string app, string device)
    {
        string? json = await store.PullSaveAsync(userId, app, device, time.GetUtcNow().ToUnixTimeMilliseconds());
        return json is null ? new JsonObject() : Stored(json);
    }

    /// <summary>Merges the pushed document (kit text or JSON) into the user's save for the app.</summary>
    public Task PushAsync(long userId, string app, string device, string text)
    {
        string pushed = Normalise(text);
        var document = (JsonObject)JsonNode.Parse(pushed, documentOptions: StoredOptions)!;
        return store.MergeSaveAsync(userId, app, device, pushed,
            (account, baseline) => SaveMerge.Merge(Stored(account), Stored(baseline), document).ToJsonString(),
            time.GetUtcNow().ToUnixTimeMilliseconds());
    }

    private static JsonObject Stored(string json)
    {
        try
        {
            return JsonNode.Parse(json, documentOptions: StoredOptions) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            throw new RefusedException(Refusal.StoredSaveUnreadable);
        }
    }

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
