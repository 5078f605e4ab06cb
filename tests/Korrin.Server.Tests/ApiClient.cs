using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Protocol;

namespace Korrin.Server.Tests;

/// <summary>A thin client that posts forms the way the kit does and decodes the answer format.</summary>
public sealed class ApiClient(Uri baseAddress)
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public Uri BaseAddress { get; } = baseAddress;

    public async Task<ApiAnswer> PostAsync(string route, IEnumerable<KeyValuePair<string, string>> fields,
        string app = "carena")
    {
        using var content = new FormUrlEncodedContent(fields);
        return await SendAsync(new Uri(BaseAddress, app + route), content);
    }

    public Task<ApiAnswer> PostAsync(string route, params (string Name, string Value)[] fields) =>
        PostAsync(route, fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));

    public Task<ApiAnswer> PostAsync(string route, Session session, params (string Name, string Value)[] fields) =>
        PostAsync(route, fields.Concat(session.Fields()).Select(f => KeyValuePair.Create(f.Name, f.Value)));

    public static async Task<ApiAnswer> SendAsync(Uri url, HttpContent? content, bool expectContinue = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        request.Headers.ExpectContinue = expectContinue;
        using HttpResponseMessage response = await Http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        return ApiAnswer.Parse(response.StatusCode, body);
    }

    public static async Task<ApiAnswer> GetAsync(Uri url)
    {
        using HttpResponseMessage response = await Http.GetAsync(url);
        return ApiAnswer.Parse(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<Session> AnonymousAsync(string? deviceId = null)
    {
        ApiAnswer answer = deviceId is null
            ? await PostAsync("/user/create/anonymous")
            : await PostAsync("/user/create/anonymous", ("deviceId", deviceId));
        JsonObject data = answer.Ok();
        return new Session(data["id"]!.GetValue<string>(), data["token"]!.GetValue<string>());
    }

    public async Task<Session> RegisterAsync(string mail, string password = "secret-pass", string? slug = null)
    {
        var fields = new List<(string, string)> { ("mail", mail), ("password", password) };
        if (slug is not null)
        {
            fields.Add(("slug", slug));
        }
        JsonObject data = (await PostAsync("/user/create", [.. fields])).Ok();
        return new Session(data["id"]!.GetValue<string>(), data["token"]!.GetValue<string>());
    }

    public static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Signs a score as the kit does: the score's text under the IV of the time stamp's text.</summary>
    public static string ScoreKey(string scoreText, string timestampText, string key = ServerFixture.Key,
        string letters = ServerFixture.Letters) =>
        ScoreCipher.Encrypt(scoreText, key, ScoreCipher.IvFromTimestampText(timestampText, letters));

    public Task<ApiAnswer> SendScoreAsync(Session session, long score, int? gameId = null, long? timestamp = null,
        string? scoreKey = null, string? runKey = null)
    {
        string scoreText = score.ToString(CultureInfo.InvariantCulture);
        string stamp = (timestamp ?? NowMs).ToString(CultureInfo.InvariantCulture);
        var fields = new List<(string, string)>
        {
            ("score", scoreText), ("timestamp", stamp), ("scoreKey", scoreKey ?? ScoreKey(scoreText, stamp)),
        };
        if (gameId is not null)
        {
            fields.Add(("gameID", gameId.Value.ToString(CultureInfo.InvariantCulture)));
        }
        if (runKey is not null)
        {
            fields.Add(("run_key", runKey));
        }
        return PostAsync("/score/send", session, [.. fields]);
    }
}

/// <summary>A logged-in user's common fields.</summary>
public sealed record Session(string Id, string Token)
{
    public IEnumerable<(string Name, string Value)> Fields() => [("id", Id), ("token", Token)];
}

/// <summary>A decoded answer: the HTTP status and the API's status, data and errors.</summary>
public sealed record ApiAnswer(HttpStatusCode HttpStatus, int Status, JsonObject Data, IReadOnlyList<(int Code, string Message)> Errors, string Body)
{
    public static ApiAnswer Parse(HttpStatusCode http, string body)
    {
        // Text that is not JSON throws from the parser itself. Valid JSON of another kind, such as
        // an array or null, gives the exception below with the body in its message.
        JsonObject root = JsonNode.Parse(body) as JsonObject
            ?? throw new InvalidDataException("The answer is not a JSON object: " + body);
        // Compares the keys as a sequence, so a missing, extra or reordered member fails every
        // test that reads an answer.
        Assert.Equal(["status", "data", "errors"], root.Select(p => p.Key));
        var errors = new List<(int, string)>();
        foreach (JsonNode? error in root["errors"]!.AsArray())
        {
            errors.Add((error!["code"]!.GetValue<int>(), error["message"]!.GetValue<string>()));
        }
        // AsObject demands an object for data on errors too, not only on success.
        return new ApiAnswer(http, root["status"]!.GetValue<int>(), root["data"]!.AsObject(), errors, body);
    }

    /// <summary>
    /// The first error's code, or null when there are none. Fails checks for a single error before
    /// it compares this.
    /// </summary>
    public ERROR_STATUS? Code => Errors.Count > 0 ? (ERROR_STATUS)Errors[0].Code : null;

    /// <summary>Asserts a successful answer and returns its data.</summary>
    public JsonObject Ok()
    {
        // All three signs of success must agree: API status 1, an empty error list and HTTP 200.
        // The body in the message shows the server's own error when they do not.
        Assert.True(Status == 1 && Errors.Count == 0 && HttpStatus == HttpStatusCode.OK, "Expected success: " + Body);
        return Data;
    }

    /// <summary>Asserts an error answer with this code (HTTP 200 unless given) and returns its message.</summary>
    public string Fails(ERROR_STATUS code, HttpStatusCode http = HttpStatusCode.OK)
    {
        // API errors normally travel with HTTP 200, so the status inside the body is checked apart
        // from the HTTP one.
        Assert.True(Status == 0, "Expected an error: " + Body);
        Assert.Equal(http, HttpStatus);
        Assert.Single(Errors);
        Assert.Equal(code, Code);
        return Errors[0].Message;
    }
}
