using System.Collections;
using Carena.Engine.Scene;
using Korrin.Libs.JSON;
using Korrin.Promises;
using Korrin.Tools.Engine;

namespace Korrin.Tools.NET;

/// <summary>The kit's only door to HTTP: form POSTs and text GETs answered as JSON, sprite and asset-bundle downloads.</summary>
/// <remarks>
/// POSTs, sprites and bundles run as routines on the main-thread executor, so a transfer begins at the next
/// update and its promise settles on the main thread; the network work itself runs off the frame. A GET
/// settles on a background thread. Answers larger than the kit's limits are refused, never read whole; the
/// handler, timeout and limits come from the kit's options of the current world.
/// </remarks>
public static partial class WebRequest
{
    // The kit of the current world: its options and its HTTP client.
    private static KorrinKit Kit => KorrinKit.Of(World.Current, nameof(WebRequest));

    /// <summary>Largest JSON answer read, in bytes (the kit's options).</summary>
    public static long MaxAnswerBytes => Kit.Options.MaxAnswerBytes;

    /// <summary>Largest image read, in bytes (the kit's options).</summary>
    public static long MaxImageBytes => Kit.Options.MaxImageBytes;

    /// <summary>Time a transfer may take before it fails (the kit's options).</summary>
    public static TimeSpan Timeout => Kit.Options.Timeout;

    /// <summary>POSTs the parameters as a URL-encoded form and answers with the body parsed as JSON.</summary>
    /// <remarks>A network failure, an HTTP status of 400 or more, or a body that is not JSON rejects the promise.</remarks>
    public static IPromise<JsonValue> PostRequest(string url, JsonValue? parameters) =>
        PostRequest(Kit, url, parameters);

    internal static IPromise<JsonValue> PostRequest(KorrinKit kit, string url, JsonValue? parameters)
    {
        var promise = new Promise<JsonValue>();
        MainThreadExecutor.executeCoroutine(PostRoutine(kit, url, parameters, promise));
        return promise;
    }

    /// <summary>GETs a text on a background client and answers with it parsed as JSON (settled off the main thread).</summary>
    public static IPromise<JsonValue> GetRequest(string url)
    {
        var promise = new Promise<JsonValue>();
        var kit = Kit;
        var transfer = new HttpTransfer();
        HttpRequestMessage request;
        try
        {
            request = new HttpRequestMessage(HttpMethod.Get, url);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            promise.Reject(new WebRequestException("Not a usable address: " + e.Message, 0, e));
            return promise;
        }
        _ = CompleteGet(kit, transfer, request, promise);
        return promise;
    }

    /// <summary>The parameters as form pairs, one per top-level member in order, each value its text.</summary>
    public static List<KeyValuePair<string, string>> ConvertJSON(JsonValue? parameters)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (parameters is null || !parameters.IsObject)
            return pairs;
        var keys = parameters.Keys;
        var values = parameters.Children;
        for (int i = 0; i < keys.Count; i++)
            pairs.Add(new KeyValuePair<string, string>(keys[i], values[i].Stringified));
        return pairs;
    }

    /// <summary>The URL-encoded form body of the parameters (UTF-8, spaces as '+').</summary>
    public static FormUrlEncodedContent BuildForm(JsonValue? parameters) => new(ConvertJSON(parameters));

    private static async Task CompleteGet(KorrinKit kit, HttpTransfer transfer, HttpRequestMessage request, Promise<JsonValue> promise)
    {
        await transfer.RunAsync(kit.Client, request, kit.Options.MaxAnswerBytes, ParseBody).ConfigureAwait(false);
        Settle(transfer, promise);
    }

    private static IEnumerator PostRoutine(KorrinKit kit, string url, JsonValue? parameters, Promise<JsonValue> promise)
    {
        var journal = World.Current.Services.Find<IAnswerJournal>();
        int post = journal?.NextPost() ?? -1;
        if (journal is { Replays: true })
        {
            string? answer, error;
            int status;
            while (!journal.TryAnswer(post, out answer, out error, out status))
                yield return null;
            if (answer is not null)
            {
                JsonValue json;
                try
                {
                    json = JsonValue.Parse(answer);
                }
                catch (JsonParseException e)
                {
                    promise.TryReject(new WebRequestException("The journal's answer is not JSON: " + e.Message, 0, e));
                    yield break;
                }
                promise.TryResolve(json);
            }
            else
                promise.TryReject(new WebRequestException(error ?? "The transfer failed.", status));
            yield break;
        }
        var transfer = new HttpTransfer();
        try
        {
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = BuildForm(parameters) };
            _ = transfer.RunAsync(kit.Client, request, kit.Options.MaxAnswerBytes, ParseBody);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            transfer.Finish(null, new WebRequestException("Not a usable address: " + e.Message, 0, e));
        }
        while (!transfer.Done)
            yield return null;
        if (journal is not null)
        {
            var product = transfer.Error is null ? transfer.Product as JsonValue : null;
            string? body = product is not null && transfer.Body is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;
            journal.Settled(post, body, body is null ? (transfer.Error?.Message ?? "The transfer ended without an answer.") : null,
                (transfer.Error as WebRequestException)?.StatusCode ?? 0);
        }
        Settle(transfer, promise);
    }

    // Parsing happens off the main thread; a body that is not JSON fails the exchange with the parse error.
    private static void ParseBody(HttpTransfer t) => t.Product = JsonValue.Parse(t.Body);

    private static void Settle(HttpTransfer transfer, Promise<JsonValue> promise)
    {
        if (transfer.Error is not null)
            promise.TryReject(transfer.Error);
        else if (transfer.Product is JsonValue json)
            promise.TryResolve(json);
        else
            promise.TryReject(new WebRequestException("The transfer ended without an answer."));
    }
}
