using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Protocol;
using Korrin.Server.Apps;
using Korrin.Server.Http;

namespace Korrin.Server.Analytics;

/// <summary>The ingest route: one batch of one installation's events per call, gzip-compressed JSON.</summary>
/// <remarks>
/// The app must be one the server knows (X_NOT_FOUND otherwise); the batch is read whole and every field checked
/// before anything is stored (UNGIVEN_X, FORM_ERROR), so a refused batch stores nothing. A batch id stored before
/// is acknowledged again without storing anything: the kit may resend a batch whose answer it never got.
/// </remarks>
internal static class AnalyticsApi
{
    public static void MapAnalyticsApi(this IEndpointRouteBuilder routes) => routes.MapPost(AnalyticsWire.Route, IngestAsync);

    private static async Task<IResult> IngestAsync(HttpContext http, string appSlug, AppCatalog apps,
        IAnalyticsStore store, AnalyticsSettings settings, TimeProvider time)
    {
        SeedApp app = apps.Find(appSlug) ?? throw new ApiException(ERROR_STATUS.X_NOT_FOUND, $"Application '{appSlug}' not found.");
        byte[] body = await BatchReader.ReadBodyAsync(http.Request, http.RequestAborted);
        DateTimeOffset now = time.GetUtcNow();
        IngestBatch batch = BatchReader.Parse(body, now, settings);
        bool stored = await store.StoreAsync(app.Slug, batch, now.ToUnixTimeMilliseconds() / IngestBatch.DayMs,
            http.RequestAborted);
        return Answer.Ok(new JsonObject
        {
            ["batch_id"] = batch.BatchId,
            ["stored"] = stored ? batch.Events.Count : 0,
            ["duplicate"] = !stored,
            ["clamped"] = stored ? batch.Clamped : 0,
        });
    }
}
