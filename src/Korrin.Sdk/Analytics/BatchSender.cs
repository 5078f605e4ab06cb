using System.Net.Http.Headers;
using System.Text.Json;

namespace Korrin.Module.AnalyticsModule;

/// <summary>What became of one batch sent.</summary>
internal enum SendOutcome
{
    /// <summary>The server took it (stored now or before).</summary>
    Acknowledged,

    /// <summary>The server will never take it (an unknown app, a malformed batch).</summary>
    Refused,

    /// <summary>No answer, or one that says to try later: the batch is kept.</summary>
    Failed,
}

/// <summary>Posts one compressed batch to the ingest route and judges the answer.</summary>
internal static class BatchSender
{
    public static async Task<(SendOutcome Kind, string Message)> SendAsync(HttpClient client, Uri endpoint, byte[] body)
    {
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            content.Headers.ContentEncoding.Add("gzip");
            using var response = await client.PostAsync(endpoint, content).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (status >= 500 || status is 408 or 429)
                return (SendOutcome.Failed, $"HTTP {status}");
            try
            {
                using var answer = JsonDocument.Parse(text);
                var root = answer.RootElement;
                if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.Number)
                {
                    if (s.GetInt32() == 1)
                        return (SendOutcome.Acknowledged, "");
                    string message = root.TryGetProperty("errors", out var errors) && errors.ValueKind == JsonValueKind.Array
                        && errors.GetArrayLength() > 0 && errors[0].TryGetProperty("message", out var m) ? m.ToString() : "";
                    return (SendOutcome.Refused, $"HTTP {status}: {message}");
                }
            }
            catch (JsonException)
            {
            }
            // Not our server's answer: a client error will stay one, anything else may be a proxy in the way.
            return status >= 400 ? (SendOutcome.Refused, $"HTTP {status}") : (SendOutcome.Failed, "not an answer of the server");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (SendOutcome.Failed, e.Message);
        }
    }
}
