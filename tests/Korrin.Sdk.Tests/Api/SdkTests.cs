/*
 * Follows SDK.Start from the first launch to the next one and checks how requests behave around
 * it. A first start stores a session with a device identifier, then asks the server for an
 * anonymous account; a later start finds that session and only reloads the profile. Requests made
 * before the account is open wait for the start, set it off if nobody has, and fail with it. Tests
 * step frames to let stored values land and read the recorded calls to check their order.
 */
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Promises;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Api;

/// <summary>The SDK's start against our server: the anonymous account on the first launch, the profile reload on the next.</summary>
public sealed class SdkTests(KorrinServerFixture server) : IClassFixture<KorrinServerFixture>, IDisposable
{
    private readonly OnlineKit _game = new(server.BaseUrl);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Reads the session as it lies in the store, not as the SDK holds it. The entry is an envelope
    /// whose "data" is itself JSON text, hence the two parses, and the session is the first element
    /// of the array inside. Step a frame after a change before calling this, because writes land at
    /// the next update.
    /// </summary>
    private JsonValue StoredSession()
    {
        string text = _game.Net.Store.GetString(Session.CACHE_KEY, null)!;
        return JsonValue.Parse(JsonValue.Parse(text)["data"].AsString)[0];
    }

    [Fact]
    public void The_first_launch_opens_an_anonymous_account_and_the_next_one_reloads_its_profile()
    {
        Assert.False(SDK.IsInitialized);
        var first = SDK.Start();

        // Before any answer the installation already has its session: a device identifier, not anonymous, no user.
        _game.Kit.Step();
        var fresh = StoredSession();
        // The exact key list shows that neither a user id nor a token is stored before the server
        // answers.
        Assert.Equal(["deviceId", "isAnonymous"], fresh.Keys);
        Assert.False(fresh["isAnonymous"].AsBool);
        string device = fresh["deviceId"].AsString;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", device);

        var login = _game.Settle(first);
        Assert.True(login.IsSuccess);
        Assert.True(login.IsNewUser);
        var session = SDK.Instance.Account!.Session;
        Assert.True(session.IsOpen);
        Assert.True(session.IsAnonymous);
        Assert.Equal(device, session.DeviceId);
        _game.Kit.Step();
        var opened = StoredSession();
        Assert.Equal(session.Id, opened["id"].AsString);
        Assert.True(opened["isAnonymous"].AsBool);
        Assert.Equal(device, opened["deviceId"].AsString);
        Assert.Equal(["/carena/user/create/anonymous"], _game.Calls.Paths);

        _game.Restart();
        var again = _game.Settle(SDK.Start());
        // The shared ValidResponse marks a start that found an open session, in contrast to the
        // new-user answer of the first launch.
        Assert.Same(LoginResponse.ValidResponse, again);
        Assert.Equal(["/carena/user/get/profile"], _game.Calls.Paths);
        Assert.Equal(session.Id, SDK.Instance.Account!.Session.Id);
        Assert.Equal(device, SDK.Instance.Account.Session.DeviceId);
        // The cache key ends in the user's id, so each user's profile has its own entry.
        var profile = DataCache.GetOne<Korrin.API.Model.SelfUser>(Account.CACHE_KEY + session.Id);
        Assert.NotNull(profile);
        Assert.True(profile!.IsAnonymous);
    }

    [Fact]
    public void A_second_init_resolves_at_once_and_a_call_made_during_the_start_carries_the_new_session()
    {
        var first = SDK.Start();
        var second = SDK.Start();
        Assert.Equal(PromiseState.Pending, first.State);
        // The second promise resolves while the first is still pending, so its result does not
        // mean that the account is open. Only the first promise tells that.
        Assert.Equal(PromiseState.Resolved, second.State);
        Assert.Same(LoginResponse.ValidResponse, NetFixture.Outcome(second).Value);

        // "/stats/resume" needs a logged-in user: sent before the account exists it would be refused.
        var resumed = Request.Post("/stats/resume", null);
        _game.Settle(first);
        Assert.True(_game.Settle(resumed).IsSuccess);
        // The form holds the id of an account that did not exist when Post was called, so it was
        // filled in after the start had finished.
        var resume = Assert.Single(_game.Calls.FormsTo("/stats/resume"));
        Assert.Equal(SDK.Instance.Account!.Session.Id, resume["id"]);
        Assert.True(resume.ContainsKey("token"));
    }

    [Fact]
    public void Before_any_start_the_sdk_is_missing_and_the_first_call_that_needs_it_starts_it()
    {
        var missing = Assert.Throws<InvalidOperationException>(() => SDK.Instance);
        Assert.Equal("SDK is not installed in this world (SDK.Instance): call SDK.Start first.", missing.Message);
        Assert.False(SDK.IsInitialized);

        var names = Request.Post("/public/user/get/usernames", JsonValue.NewObject().Accumulate("limit", 3));
        // Post itself begins the start, before any frame is stepped.
        Assert.True(SDK.IsInitialized);
        Assert.True(_game.Settle(names).IsSuccess);
        // The account creation goes out first even though the waiting call is on a public route.
        Assert.Equal(["/carena/user/create/anonymous", "/carena/public/user/get/usernames"], _game.Calls.Paths);
        Assert.NotNull(SDK.Instance.Settings);
    }

    [Fact]
    public void A_start_that_fails_rejects_the_calls_waiting_for_it_and_a_missing_settings_file_is_tried_again()
    {
        // Deleted before anything starts the SDK, so the start fails while loading its settings
        // and no request is sent.
        File.Delete(Path.Combine(_game.Kit.Kit.Options.ContentFolder, SDKSettings.AssetName + ".json"));
        var refused = _game.Fail(Request.Post("/stats/resume", null));
        Assert.IsType<SettingsException>(refused);
        Assert.Empty(_game.Calls.Paths);

        _game.Net.WriteSettings(server.BaseUrl, KorrinServerFixture.AppSlug);
        // A failed start is not final: with the file back, the next call that needs the SDK starts
        // it again.
        Assert.True(_game.Settle(Request.Post("/stats/resume", null)).IsSuccess);
    }

    [Fact]
    public void Ping_logs_the_servers_answer_and_clear_cache_keeps_the_session()
    {
        _game.StartSdk();
        SDK.Ping();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Ping gives no promise to wait on, so the log is watched instead. The 20 seconds are real
        // time and only end the loop; the assertion after it reports a missing answer.
        while (!_game.Kit.Infos.Any(l => l.StartsWith("Success : ", StringComparison.Ordinal)) && clock.Elapsed.TotalSeconds < 20)
            _game.Kit.Step();
        Assert.Contains(_game.Kit.Infos, l => l.StartsWith("Success : {", StringComparison.Ordinal));

        DataCache.CacheValue(7, "TQRA_ScoreKey");
        // Puts the value in the store too, so that the clearing has to remove it from there as
        // well as from memory.
        _game.Kit.Step();
        SDK.Instance.ClearCache();
        Assert.Equal(-1, DataCache.GetInt("TQRA_ScoreKey"));
        _game.Kit.Step();
        Assert.Equal(SDK.Instance.Account!.Session.Id, StoredSession()["id"].AsString);
    }
}
