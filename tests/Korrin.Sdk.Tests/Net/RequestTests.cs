/*
 * Checks the path of one API call: building the address and form, waiting for the SDK where
 * needed, sending, and turning the answer into a response or an error. Tests use a loopback server
 * when the request's path matters, and a CannedHandler when a fixed answer, the last body or a
 * count is enough. Options are set by restarting the kit, and the settings are loaded after that.
 * Promises settle while frames are stepped, so outcomes are mostly read after StepUntilSettled.
 */
using System.Text;
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Promises;
using Korrin.Sdk.Tests.Support;
using Korrin.Tools.NET;

namespace Korrin.Sdk.Tests.Net;

public sealed class RequestTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_call_goes_to_the_server_the_api_segment_and_the_route_with_the_common_fields()
    {
        using var server = new LoopbackServer(_ => Answer.Json("{\"status\":1,\"data\":{\"ok\":true},\"errors\":[]}"));
        var session = new SessionStub { DeviceId = "dev-1", Id = "user-7", Token = "tok" };
        // Without an app slug the path starts with /api; the next test shows the slug taking that
        // place.
        _f.LoadSettings(server.BaseUrl, appSlug: null, session);
        // The id and device given here clash with common fields on purpose.
        var p = JsonValue.NewObject().Accumulate("id", "mine").Accumulate("score", 5).Accumulate("device", "ios");

        var promise = Request.Post("/user/login", p);
        _f.StepUntilSettled(promise);

        var (response, error) = NetFixture.Outcome(promise);
        Assert.Null(error);
        Assert.True(response!.IsSuccess);
        var req = Assert.Single(server.Received);
        Assert.Equal("/api/user/login", req.Path);
        // The common fields win over the caller's values but keep the caller's positions: id stays
        // first yet reads user-7, and device reads android. Common fields the caller did not give
        // follow at the end.
        Assert.Equal("id=user-7&score=5&device=android&language=en&app_version=1.2.3&deviceId=dev-1&token=tok", req.BodyText);
        // The caller's object is left as it was.
        Assert.Equal("{\"id\":\"mine\",\"score\":5,\"device\":\"ios\"}", p.ToString());
    }

    [Fact]
    public void Missing_and_empty_fields_are_not_sent_and_the_slug_leads_the_path()
    {
        var handler = new CannedHandler("{\"status\":1}");
        _f.Restart(o => o with { HttpHandler = handler, SystemLanguage = () => "fr", Version = () => null });
        // This session has no Id and an empty Token, and the version above is null, so three
        // common fields have nothing to send.
        _f.LoadSettings("http://127.0.0.1:9", appSlug: "carena", new SessionStub { DeviceId = "dev", Token = "" });
        Assert.Equal("http://127.0.0.1:9/carena/score/send", Request.BuildUrl("/score/send"));

        var promise = Request.Post("/score/send", JsonValue.NewObject().Accumulate("name", "").Accumulate("n", 1));
        _f.StepUntilSettled(promise);
        // The empty name is dropped along with id, token and app_version, rather than sent as a
        // blank value.
        Assert.Equal("n=1&language=fr&device=android&deviceId=dev", handler.LastBody);
        var response = NetFixture.Outcome(promise).Value!;
        // An answer with a status alone is valid: Data is then null, but Errors is an empty list
        // that can be walked without a check.
        Assert.Null(response.Data);
        Assert.Empty(response.Errors);
    }

    [Fact]
    public void Offline_calls_fail_at_once_and_a_given_server_replaces_the_settings_address()
    {
        using var server = new LoopbackServer(_ => Answer.Json("{\"status\":1}"));

        _f.Restart(o => o with { Offline = true });
        _f.LoadSettings("http://127.0.0.1:9");
        var offline = Request.Post("/user/login", null);
        _f.StepUntilSettled(offline);
        // Being offline reaches the caller as a rejected promise, like any other network failure,
        // not as an exception from Post.
        var error = Assert.IsType<KorrinError>(NetFixture.Outcome(offline).Error);
        Assert.Equal(ERROR_STATUS.NETWORK_ERROR, error.Status);
        // Loading the settings does not bring the settings' address in: the kit's options stand.
        Assert.Null(SDKSettings.PROD_SERVER_URL);

        // The slash at the end is trimmed when the address is taken over, so joining it with a
        // route gives no double slash.
        _f.Restart(o => o with { ServerUrl = server.BaseUrl + "/" });
        // Loading comes after the restart, to show that the file's address does not overwrite the
        // one from the options.
        _f.LoadSettings("http://127.0.0.1:9");
        Assert.Equal(server.BaseUrl, SDKSettings.PROD_SERVER_URL);
        var online = Request.Post("/user/login", null);
        _f.StepUntilSettled(online);
        Assert.Null(NetFixture.Outcome(online).Error);
        Assert.Equal("/api/user/login", Assert.Single(server.Received).Path);

        using var world = new Carena.Engine.Scene.World();
        // Plain http to a host other than loopback is refused when the kit is installed, before
        // any call could use it.
        Assert.Throws<SettingsException>(() => KorrinKit.Install(world, new KorrinOptions { ServerUrl = "http://example.com" }));
    }

    [Fact]
    public void A_failure_answer_rejects_with_its_first_error()
    {
        _f.Restart(o => o with
        {
            HttpHandler = new CannedHandler(
                "{\"status\":0,\"errors\":[{\"code\":600,\"message\":\"Bad password\"},{\"code\":302,\"message\":\"other\"}]}"),
        });
        _f.LoadSettings("http://127.0.0.1:9");
        var promise = Request.Post("/user/login", null);
        _f.StepUntilSettled(promise);
        var e = Assert.IsType<KorrinError>(NetFixture.Outcome(promise).Error);
        // Code 600 maps to WRONG_PASSWORD. The second error, 302, does not reach the caller.
        Assert.Equal(ERROR_STATUS.WRONG_PASSWORD, e.Status);
        Assert.Equal("Bad password", e.Message);
    }

    // Bodies are built inside the test: a 10 MB array in the theory's data would be serialised during discovery.
    private static byte[] BadAnswer(string what) => what switch
    {
        "malformed" => Encoding.UTF8.GetBytes("{\"status\":1,"),
        "not an object" => Encoding.UTF8.GetBytes("[{\"status\":1}]"),
        "html error page" => Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body><h1>502 Bad Gateway</h1></body></html>"),
        "truncated" => Encoding.UTF8.GetBytes("{\"status\":1,\"data\":{\"name\":\"abc"),
        "empty" => [],
        "failure without errors" => Encoding.UTF8.GetBytes("{\"status\":0,\"errors\":[]}"),
        "status only two" => Encoding.UTF8.GetBytes("{\"status\":2}"),
        "ten megabytes" => TenMegabytes(),
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    /// <summary>
    /// Some of these are not JSON objects at all, while others parse but carry no success. The ten
    /// megabyte body is well-formed with status 1, so its size alone is the ground for refusing it.
    /// </summary>
    [Theory]
    [InlineData("malformed")]
    [InlineData("not an object")]
    [InlineData("html error page")]
    [InlineData("truncated")]
    [InlineData("empty")]
    [InlineData("failure without errors")]
    [InlineData("status only two")]
    [InlineData("ten megabytes")]
    public void A_bad_answer_rejects_with_an_error_and_changes_nothing_in_the_cache(string what)
    {
        byte[] body = BadAnswer(what);
        DataCache.CacheValue(4, "TQRA_ScoreKey");
        // The frame runs before the first snapshot, so whatever it writes to the store is in both
        // snapshots and cannot pass for a change.
        _f.Kit.Step();
        string before = Snapshot();
        using var server = new LoopbackServer(_ => new Answer(200, body));
        _f.LoadSettings(server.BaseUrl);

        var promise = Request.Post("/score/get/ranks", null);
        Exception? error = null;
        promise.Catch(e => error = e);
        _f.StepUntilSettled(promise);

        Assert.NotNull(error);
        Assert.False(string.IsNullOrEmpty(error!.Message), what);
        Assert.Equal(before, Snapshot());
        Assert.Equal(4, DataCache.GetInt("TQRA_ScoreKey"));
        // The rejection goes to the caller alone; a bad answer logs no error in the kit.
        Assert.Empty(_f.Kit.Errors);
    }

    [Fact]
    public void A_call_that_needs_the_sdk_waits_for_its_start_and_fails_with_it()
    {
        var handler = new CannedHandler("{\"status\":1}");
        var started = new Promise();
        IPromise starting = started;
        // InitSdk reads the captured variable at each call, so assigning starting anew below gives
        // the next request a different start to wait for. SdkExists stays false, so both requests
        // that need the SDK must wait.
        _f.Restart(o => o with { HttpHandler = handler, SdkExists = () => false, InitSdk = () => starting });
        _f.LoadSettings("http://127.0.0.1:9");

        var waiting = Request.Post("/public/user/get/usernames", null);
        _f.Kit.Step(3);
        // Three frames pass without a request, because the start's promise is still open.
        Assert.Equal(0, handler.Count);
        started.Resolve();
        _f.StepUntilSettled(waiting);
        Assert.Equal(1, handler.Count);

        var failing = new Promise();
        starting = failing;
        var refused = Request.Post("/x", null);
        failing.Reject(new KorrinError(ERROR_STATUS.NETWORK_ERROR, "offline"));
        // Read without stepping a frame: the start's rejection passes straight through to the
        // waiting call, with its own error.
        Assert.Equal(ERROR_STATUS.NETWORK_ERROR, Assert.IsType<KorrinError>(NetFixture.Outcome(refused).Error).Status);

        // A call that does not need the SDK goes at once.
        var direct = Request.Post("/x", null, needSDKInitialized: false);
        _f.StepUntilSettled(direct);
        // The count goes from one to two, so the refused call did not reach the handler.
        Assert.Equal(2, handler.Count);
    }

    [Fact]
    public void Responses_print_their_status_data_and_errors()
    {
        var r = new APIResponse(JsonValue.Parse("{\"status\":0,\"data\":{\"a\":1},\"errors\":[{\"code\":600,\"message\":\"m\"},{\"code\":12,\"message\":\"n\"}]}"));
        // A known code prints by its name and an unknown one, such as 12, as its number.
        Assert.Equal("Status : ERROR\nData : {\"a\":1}\nErrors : \tCode : WRONG_PASSWORD\n\tMessage : m\n\tCode : 12\n\tMessage : n\n", r.ToString());
        var ok = Request.SuccessResponse;
        Assert.True(ok.IsSuccess);
        // The ready-made success carries an empty data object, not null, so its Data can be read
        // without a check.
        Assert.Equal(0, ok.Data!.Count);
        Assert.True(new APIResponse().IsSuccess);
    }

    /// <summary>
    /// Joins the raw stored text of the score and of DataCache.KeyForKeys, so a change to either
    /// entry makes the two snapshots differ.
    /// </summary>
    private string Snapshot()
    {
        var sb = new StringBuilder();
        foreach (string key in new[] { "TQRA_ScoreKey", DataCache.KeyForKeys })
            sb.Append(key).Append('=').Append(_f.Store.GetString(key)).Append(';');
        return sb.ToString();
    }

    private static byte[] TenMegabytes()
    {
        // The padding is 10,485,760 letters inside a complete JSON object, so the body has no
        // syntax error to be rejected for.
        var sb = new StringBuilder("{\"status\":1,\"data\":{\"pad\":\"");
        sb.Append('x', 10 * 1024 * 1024);
        sb.Append("\"}}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
