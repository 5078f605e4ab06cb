/*
 * Checks how WebRequest turns a JsonValue into a posted form, parses answers and reports failures
 * through its promise. The request tests point it at a LoopbackServer with a canned answer, step
 * the fixture's frames until the promise settles, then read the outcome and, where it matters,
 * what the server received. The last test calls the form conversion directly, without a server.
 */
using WebUtility = System.Net.WebUtility;
using Korrin.Libs.JSON;
using Korrin.Sdk.Tests.Support;
using Korrin.Tools.NET;

namespace Korrin.Sdk.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_post_sends_the_stringified_form_over_http_and_parses_the_answer()
    {
        using var server = new LoopbackServer(_ => Answer.Json("{\"status\":1,\"data\":{\"n\":3}}"));
        var p = JsonValue.NewObject()
            .Accumulate("obj", JsonValue.Parse("{\"a\":\"x\",\"b\":[1,\"y\"],\"t\":false}"))
            .Accumulate("yes", true)
            .Accumulate("no", false)
            .Accumulate("time", 1766497000123d)
            .Accumulate("text", "hé llo&=+")
            .Accumulate("empty", "");

        var promise = WebRequest.PostRequest(server.BaseUrl + "/form", p);
        // The call alone must not reach the server; the request goes out while the fixture steps.
        Assert.Empty(server.Received);
        _f.StepUntilSettled(promise);

        var (answer, error) = NetFixture.Outcome(promise);
        Assert.Null(error);
        Assert.Equal(3, answer!["data"]["n"].AsInt);
        var req = Assert.Single(server.Received);
        Assert.Equal("POST", req.Method);
        Assert.Equal("application/x-www-form-urlencoded", req.ContentType);
        // Before encoding, obj is {"a":x,"b":[1,y],"t":False}: nested strings lose their quotes
        // while keys keep theirs, and booleans are capitalised. The double is written in full with
        // no exponent, a space becomes +, and é becomes its two UTF-8 bytes, %C3%A9.
        Assert.Equal(
            "obj=%7B%22a%22%3Ax%2C%22b%22%3A%5B1%2Cy%5D%2C%22t%22%3AFalse%7D&yes=True&no=False&time=1766497000123&text=h%C3%A9+llo%26%3D%2B",
            req.BodyText);
        // The member named empty is missing: an empty string is left out of the form altogether,
        // not sent as "empty=".
        Assert.Equal(["obj", "yes", "no", "time", "text"], FormKeys(req.BodyText));
        // The range skips the four characters of "obj=", so just the value is decoded.
        Assert.Equal("{\"a\":x,\"b\":[1,y],\"t\":False}", WebUtility.UrlDecode(req.BodyText.Split('&')[0][4..]));
    }

    [Fact]
    public void A_post_without_parameters_sends_an_empty_form()
    {
        using var server = new LoopbackServer(_ => Answer.Json("{}"));
        var a = WebRequest.PostRequest(server.BaseUrl + "/a", null);
        var b = WebRequest.PostRequest(server.BaseUrl + "/b", JsonValue.NewObject());
        _f.StepUntilSettled(a);
        _f.StepUntilSettled(b);
        Assert.All(server.Received, r => Assert.Equal("", r.BodyText));
        // Assert.All passes on an empty list, so this count is what proves that both posts
        // arrived.
        Assert.Equal(2, server.Received.Count);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_http_error_status_rejects_even_when_the_body_holds_json(int status)
    {
        // The body is a well-formed success answer, so the HTTP status is the one thing that can
        // cause the rejection.
        using var server = new LoopbackServer(_ => Answer.Json("{\"status\":1,\"data\":{}}", status));
        var promise = WebRequest.PostRequest(server.BaseUrl + "/x", null);
        _f.StepUntilSettled(promise);
        var (_, error) = NetFixture.Outcome(promise);
        var e = Assert.IsType<WebRequestException>(error);
        Assert.Equal(status, e.StatusCode);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
    }

    [Fact]
    public void A_refused_connection_rejects_with_the_network_error()
    {
        string url;
        // Leaving the using block closes the server before the request is made, so the address is
        // well formed but nothing listens there.
        using (var server = new LoopbackServer(_ => Answer.Json("{}")))
            url = server.BaseUrl + "/gone";
        var promise = WebRequest.PostRequest(url, null);
        Exception? error = null;
        // Attached before any frame runs, so the rejection already has a handler when it comes;
        // the empty error log checked below relies on that.
        promise.Catch(e => error = e);
        _f.StepUntilSettled(promise);
        Assert.IsType<WebRequestException>(error);
        // Handled failures leave nothing in the log and nothing escapes the frame.
        Assert.Empty(_f.Kit.Errors);
    }

    [Fact]
    public void A_get_parses_text_on_a_background_client_and_rejects_http_errors()
    {
        using var server = new LoopbackServer(r => r.Path == "/ok" ? Answer.Json("[1,2]") : Answer.Json("nope", 503));
        var ok = WebRequest.GetRequest(server.BaseUrl + "/ok");
        var bad = WebRequest.GetRequest(server.BaseUrl + "/bad");
        _f.StepUntilSettled(ok);
        _f.StepUntilSettled(bad);
        Assert.Equal("[1,2]", NetFixture.Outcome(ok).Value!.ToString());
        Assert.Equal(503, Assert.IsType<WebRequestException>(NetFixture.Outcome(bad).Error).StatusCode);
        Assert.All(server.Received, r => Assert.Equal("GET", r.Method));
    }

    [Fact]
    public void ConvertJSON_gives_one_text_pair_per_top_level_member()
    {
        var pairs = WebRequest.ConvertJSON(JsonValue.Parse("{\"s\":\"x\",\"n\":2.5,\"b\":true,\"o\":{\"k\":\"v\"},\"z\":null}"));
        // A top-level string is passed bare and a null becomes the text "null", so the member is
        // kept. The nested object shows the same unquoted string value as the posted form.
        Assert.Equal([new("s", "x"), new("n", "2.5"), new("b", "True"), new("o", "{\"k\":v}"), new("z", "null")], pairs);
    }

    /// <summary>
    /// Splitting on &amp; and = is reliable because those characters are percent-encoded inside
    /// values, as %26 and %3D. An empty body would give one empty key, not an empty array.
    /// </summary>
    private static string[] FormKeys(string body) => body.Split('&').Select(kv => kv.Split('=')[0]).ToArray();
}
