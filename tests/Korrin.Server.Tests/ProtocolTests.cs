/*
 * Checks how the server answers requests it should refuse, and a few it should accept, down to the
 * framing on the wire. Most tests take an ApiClient for the shared fixture's server, create
 * anonymous sessions on it and compare the error status, HTTP status and message of each answer.
 * Requests that an HTTP client would not send go through RawAsync, which returns the whole
 * conversation as text; Answers then cuts that text into single answers, and ApiAnswer.Parse
 * checks their bodies. Because the server is shared, tests make their own sessions instead of
 * relying on existing users.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korrin.API.NET;

namespace Korrin.Server.Tests;

/// <summary>The answer format, app selection, field errors, identity checks and transport faults.</summary>
public sealed class ProtocolTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>Every route that acts for a user, with the other fields it needs to get as far as the check.</summary>
    private static readonly (string Route, (string, string)[] Fields)[] ActingRoutes =
    [
        ("/user/get/profile", []),
        ("/user/update", [("firstname", "x")]),
        ("/user/update/username", [("username", "abcdef")]),
        ("/stats/resume", []),
        ("/score/send", [("score", "1"), ("timestamp", "1766000000000"), ("scoreKey", "x")]),
        ("/user/data/pull", []),
        ("/user/data/push", [("user_data", "{\"a\":1}")]),
        ("/shop/product/get/mine", []),
        ("/shop/product/get/mine/category", [("category_id", "cars")]),
        ("/shop/product/get/mine/category/activated", [("category_id", "cars")]),
        ("/shop/product/buy", [("category_id", "cars"), ("product_id", "car_red")]),
        ("/shop/product/activate", [("category_id", "cars"), ("product_id", "car_red")]),
        ("/shop/product/use", [("category_id", "cars"), ("product_id", "car_red")]),
    ];

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_root_answers_a_ping_and_unknown_apps_and_paths_answer_in_format(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        // Goes to the base address itself, with an empty form and neither app nor route in the
        // path.
        ApiAnswer ping = await ApiClient.SendAsync(api.BaseAddress, new FormUrlEncodedContent([]));
        Assert.Equal("Korrin API server", ping.Ok()["name"]!.GetValue<string>());

        (await api.PostAsync("/user/create/anonymous", [], app: "no-such-app")).Fails(ERROR_STATUS.X_NOT_FOUND);
        (await api.PostAsync("/no/such/route")).Fails(ERROR_STATUS.PAGE_NOT_FOUND, HttpStatusCode.NotFound);
        (await api.PostAsync("/user/login", [], app: "api/extra/segments.json"))
            .Fails(ERROR_STATUS.PAGE_NOT_FOUND, HttpStatusCode.NotFound);
        // "api" is the default app: it is seeded and answers.
        (await api.PostAsync("/user/create/anonymous", [], app: "api")).Ok();
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Missing_and_malformed_fields_are_named(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        // The password is given, so the mail is the only field left to complain about; in the next
        // call both are present and only the mail's shape is wrong.
        string missing = (await api.PostAsync("/user/login", ("password", "whatever"))).Fails(ERROR_STATUS.UNGIVEN_X);
        Assert.Contains("'mail'", missing);
        string malformed = (await api.PostAsync("/user/login", ("mail", "not-a-mail"), ("password", "x")))
            .Fails(ERROR_STATUS.FORM_ERROR);
        Assert.Contains("'mail'", malformed);
        Session user = await api.AnonymousAsync();
        string notNumber = (await api.PostAsync("/score/get/ranks/global", user, ("gameID", "three")))
            .Fails(ERROR_STATUS.FORM_ERROR);
        Assert.Contains("'gameID'", notNumber);
        // Posted by hand because the body is JSON: the address is well-formed, so the refusal is
        // about the content type, and the message has to mention a form.
        string json = (await ApiClient.SendAsync(new Uri(api.BaseAddress, "carena/user/login"),
            new StringContent("{\"mail\":\"a@b.c\"}", Encoding.UTF8, "application/json"))).Fails(ERROR_STATUS.FORM_ERROR);
        Assert.Contains("form", json);
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Every_acting_route_needs_a_matching_id_and_token(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session alice = await api.AnonymousAsync();
        Session bob = await api.AnonymousAsync();
        // Five posts per route, so 13 routes make 65 refusals. With no token the answer is
        // LOGGING_NEEDS, whether or not an id is given; with both present but not belonging
        // together it is WRONG_TOKEN. The route's own fields are sent each time, so that a missing
        // field cannot be the reason. A new route that acts for a user needs a row in ActingRoutes
        // to be covered here.
        foreach ((string route, (string, string)[] fields) in ActingRoutes)
        {
            (await api.PostAsync(route, fields)).Fails(ERROR_STATUS.LOGGING_NEEDS);
            (await api.PostAsync(route, [.. fields, ("id", alice.Id)])).Fails(ERROR_STATUS.LOGGING_NEEDS);
            // Bob's token with Alice's id, a made-up token, and an id that is not a number.
            (await api.PostAsync(route, [.. fields, ("id", alice.Id), ("token", bob.Token)])).Fails(ERROR_STATUS.WRONG_TOKEN);
            (await api.PostAsync(route, [.. fields, ("id", alice.Id), ("token", alice.Token + "x")]))
                .Fails(ERROR_STATUS.WRONG_TOKEN);
            (await api.PostAsync(route, [.. fields, ("id", "1 OR 1=1"), ("token", alice.Token)]))
                .Fails(ERROR_STATUS.WRONG_TOKEN);
        }
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_body_over_the_limit_and_an_overlong_user_name_are_refused(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        Session user = await api.AnonymousAsync();
        // The padding alone is 10 * 1024 * 1024 = 10,485,760 characters. The id and token are
        // valid, which leaves the size as the reason for the refusal.
        var huge = new FormUrlEncodedContent([KeyValuePair.Create("user_data", "{\"a\":" + new string('x', 10 * 1024 * 1024) + "}"),
            KeyValuePair.Create("id", user.Id), KeyValuePair.Create("token", user.Token)]);
        // With Expect: 100-continue the client holds the body back until the server responds, so
        // the refusal can be read; otherwise the connection might close in the middle of the
        // upload and the answer be lost.
        ApiAnswer tooBig = await ApiClient.SendAsync(new Uri(api.BaseAddress, "carena/user/data/push"), huge,
            expectContinue: true);
        tooBig.Fails(ERROR_STATUS.FORM_ERROR, HttpStatusCode.RequestEntityTooLarge);

        // 102,400 characters, far less than the body above: this one is refused as a field, by
        // name, and not as a body.
        string name = (await api.PostAsync("/user/update/username", user, ("username", new string('n', 100 * 1024))))
            .Fails(ERROR_STATUS.FORM_ERROR);
        Assert.Contains("'username'", name);
        (await api.PostAsync("/user/update/username", user, ("username", "ab"))).Fails(ERROR_STATUS.PREFIX_TOO_SHORT);
        // Nothing was stored by the refusals.
        Assert.Empty((await api.PostAsync("/user/data/pull", user)).Ok());
        Assert.StartsWith("Player ", (await api.PostAsync("/user/get/profile", user)).Ok()["profile"]!["name"]!.GetValue<string>());
    }

    /// <summary>Sends raw bytes on a new connection and reads until the server closes it or a time-out.</summary>
    private static async Task<string> RawAsync(Uri server, string request)
    {
        // A bare socket, because HttpClient would not send a malformed request line or leave out
        // the Host header.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        NetworkStream stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // One limit for the whole loop, not for each read. If the server keeps the connection
        // open, the loop ends after ten seconds and the text received so far is returned without
        // an error, so the caller has to judge whether it is complete.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var text = new StringBuilder();
        var buffer = new char[8192];
        try
        {
            int read;
            while ((read = await reader.ReadAsync(buffer, timeout.Token)) > 0)
            {
                text.Append(buffer, 0, read);
            }
        }
        catch (OperationCanceledException)
        {
        }
        return text.ToString();
    }

    /// <summary>Splits raw HTTP/1.1 answers (Content-Length or chunked framing) into status codes and bodies.</summary>
    private static List<(int Status, string Body)> Answers(string raw)
    {
        var answers = new List<(int, string)>();
        // Start of the next unread answer; every branch below moves it past what it has consumed.
        int at = 0;
        while (at < raw.Length)
        {
            int headEnd = raw.IndexOf("\r\n\r\n", at, StringComparison.Ordinal);
            Assert.True(headEnd > 0, "An answer without a whole head: " + raw[at..]);
            string[] head = raw[at..headEnd].Split("\r\n");
            // In "HTTP/1.1 404 Not Found" the three characters from index 9 are the status, 404.
            int status = int.Parse(head[0].AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture);
            Assert.Contains(head, l => l.StartsWith("Content-Type: application/json", StringComparison.OrdinalIgnoreCase));
            at = headEnd + 4;
            string? lengthLine = head.SingleOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            if (lengthLine is not null)
            {
                // The length is applied to decoded characters, which matches the byte count for
                // ASCII bodies.
                int length = int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                answers.Add((status, raw.Substring(at, length)));
                at += length;
                continue;
            }
            Assert.Contains(head, l => l.Equals("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase));
            var body = new StringBuilder();
            // Each chunk is a hexadecimal size line, the data and a line break:
            // "5\r\nhello\r\n0\r\n\r\n" gives "hello". Size 0 ends the body, and the last two
            // characters skipped are the empty line after it.
            while (true)
            {
                int lineEnd = raw.IndexOf("\r\n", at, StringComparison.Ordinal);
                int size = int.Parse(raw.AsSpan(at, lineEnd - at), System.Globalization.NumberStyles.HexNumber,
                    System.Globalization.CultureInfo.InvariantCulture);
                at = lineEnd + 2;
                if (size == 0)
                {
                    at += 2;
                    break;
                }
                body.Append(raw, at, size);
                at += size + 2;
            }
            answers.Add((status, body.ToString()));
        }
        return answers;
    }

    /// <summary>
    /// In order: an encoded NUL in the path, a line that is no request, HTTP/1.1 without a Host
    /// header, and a header too large to accept.
    /// </summary>
    [Theory]
    [InlineData("POST /api%00/user/data/pull HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n\r\n", 400)]
    [InlineData("NOT A REQUEST LINE\r\n\r\n", 400)]
    [InlineData("POST /api/user/login HTTP/1.1\r\nContent-Length: 0\r\n\r\n", 400)]
    [InlineData("POST /api/user/login HTTP/1.1\r\nHost: x\r\nX-Big: {big}\r\n\r\n", 431)]
    public async Task Requests_refused_before_any_route_are_answered_in_the_format(string request, int status)
    {
        ApiClient api = await fixture.ClientAsync(Providers.Sqlite);
        // Attribute arguments must be constants, so the 65,536-character header value is put in
        // here; requests without the placeholder pass through unchanged.
        List<(int Status, string Body)> answers = Answers(await RawAsync(api.BaseAddress,
            request.Replace("{big}", new string('b', 64 * 1024), StringComparison.Ordinal)));
        (int got, string body) = Assert.Single(answers);
        Assert.Equal(status, got);
        ApiAnswer.Parse((HttpStatusCode)got, body).Fails(ERROR_STATUS.FORM_ERROR, (HttpStatusCode)status);
    }

    [Fact]
    public async Task Answers_on_a_kept_alive_connection_pass_unchanged_up_to_a_refusal()
    {
        ApiClient api = await fixture.ClientAsync(Providers.Sqlite);
        // Three requests in one write: a route answer, an unknown path (404 with its body) and a refused line.
        const string Ping = "POST / HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n\r\n";
        const string Unknown = "POST /no/such/route/here HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n\r\n";
        // The refused line has to come last: the server cannot tell where a next request would
        // begin after it. The statuses must come back in the order sent, which also shows that the
        // refusal did not replace or cut the two answers before it.
        List<(int Status, string Body)> answers = Answers(await RawAsync(api.BaseAddress, Ping + Unknown + "BAD\r\n\r\n"));
        Assert.Equal([200, 404, 400], answers.Select(a => a.Status));
        Assert.Equal("Korrin API server", ApiAnswer.Parse(HttpStatusCode.OK, answers[0].Body).Ok()["name"]!.GetValue<string>());
        ApiAnswer.Parse(HttpStatusCode.NotFound, answers[1].Body).Fails(ERROR_STATUS.PAGE_NOT_FOUND, HttpStatusCode.NotFound);
        ApiAnswer.Parse(HttpStatusCode.BadRequest, answers[2].Body).Fails(ERROR_STATUS.FORM_ERROR, HttpStatusCode.BadRequest);
    }
}
