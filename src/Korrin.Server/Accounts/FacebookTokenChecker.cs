/*
 * Sends one GET to the inspection endpoint and reads the JSON it answers. CheckAsync returns
 * normally only when BelongsToAsync answers true; every other outcome reaches the caller as an
 * exception. The refusals tell three cases apart: a token that does not match, Facebook login not
 * configured, and a call that failed.
 */
using System.Text.Json;

namespace Korrin.Server.Accounts;

/// <summary>
/// Checks a Facebook access token with the token-inspection endpoint before the server trusts the identity
/// the client names: the token must be valid, issued for this app, and belong to that Facebook user.
/// </summary>
internal sealed class FacebookTokenChecker(HttpClient http, ServerSettings settings)
{
    /// <summary>Refuses the call unless the token is valid, for this app and of <paramref name="facebookId"/>.</summary>
    public async Task CheckAsync(string accessToken, string facebookId, CancellationToken cancellationToken)
    {
        if (!await BelongsToAsync(accessToken, facebookId, cancellationToken))
        {
            throw new RefusedException(Refusal.FacebookIdentityMismatch);
        }
    }

    private async Task<bool> BelongsToAsync(string accessToken, string facebookId, CancellationToken cancellationToken)
    {
        if (!settings.FacebookConfigured)
        {
            throw new RefusedException(Refusal.FacebookOff);
        }
        // Continues a configured address that already has a query with "&", else starts the query
        // with "?". The values are escaped, so the "|" joining app id and secret travels as "%7C".
        string url = settings.FacebookDebugTokenUrl
            + (settings.FacebookDebugTokenUrl.Contains('?', StringComparison.Ordinal) ? "&" : "?")
            + "input_token=" + Uri.EscapeDataString(accessToken)
            + "&access_token=" + Uri.EscapeDataString(settings.FacebookAppId + "|" + settings.FacebookAppSecret);
        try
        {
            using HttpResponseMessage response = await http.GetAsync(url, cancellationToken);
            // An error status ends as a mismatch, not as unreachable.
            if (!response.IsSuccessStatusCode)
            {
                return false;
            }
            await using Stream body = await response.Content.ReadAsStreamAsync(cancellationToken);
            using JsonDocument document = await JsonDocument.ParseAsync(body, cancellationToken: cancellationToken);
            if (!document.RootElement.TryGetProperty("data", out JsonElement data) || data.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            // Only the JSON literal true passes here; the text "true" does not.
            return data.TryGetProperty("is_valid", out JsonElement valid) && valid.ValueKind == JsonValueKind.True
                && TextOf(data, "app_id") == settings.FacebookAppId
                && TextOf(data, "user_id") == facebookId;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException)
        {
            // HttpClient reports its own timeout as TaskCanceledException, so an endpoint that
            // answers too slowly ends here too.
            throw new RefusedException(Refusal.FacebookUnreachable);
        }
    }

    /// <summary>
    /// Accepts an id sent as text or as a number: "123" and 123 both give "123". The raw text keeps
    /// long ids digit for digit.
    /// </summary>
    private static string? TextOf(JsonElement data, string name) =>
        data.TryGetProperty(name, out JsonElement value)
            ? value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Number => value.GetRawText(),
                _ => null,
            }
            : null;
}
