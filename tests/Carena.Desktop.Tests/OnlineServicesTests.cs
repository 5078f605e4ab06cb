/*
 * Checks which server the game ends up with for each choice: no option hosts one on the loopback
 * address, "none" leaves the game offline, a given address is used as it stands, and a damaged
 * settings file also leaves it offline. A test starts OnlineServices, hands the result to
 * BuildWorld, and only then reads SDKSettings or posts requests, because the world's build puts
 * the choice into effect. Settle and Failure step the shared host until a call's promise ends,
 * then return its value or its error.
 */
using System.Diagnostics;
using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Engine.Services;
using Carena.Game;
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Promises;
using Korrin.Sdk.Tests.Support;

namespace Carena.Desktop.Tests;

/// <summary>The server the game talks to: hosted by the game, given on the command line, or none.</summary>
public sealed class OnlineServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh Guid keeps one test's database and
    /// content out of another's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-online-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(seed: 1);

    public OnlineServicesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.World.Dispose();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_hosted_server_answers_the_kits_own_calls_and_keeps_its_data_in_the_data_folder()
    {
        // The block disposes the server before the database file is looked for below, so that
        // check shows the data outlives the server.
        using (var online = OnlineServices.Start(Options.Parse([]), _dir, _host.World.Log))
        {
            Assert.True(online.Hosted);
            Assert.True(online.ServerAddress!.IsLoopback);
            // The server's first answer (compiling its pipeline) comes before the kit's calls, whose time-out is the
            // game's own: on a machine busy with other tests that first answer alone can take seconds.
            using (var warm = new HttpClient { Timeout = TimeSpan.FromSeconds(60) })
                Assert.True(warm.Send(new HttpRequestMessage(HttpMethod.Get, new Uri(online.ServerAddress, "healthz"))).IsSuccessStatusCode);
            BuildWorld(_host.World, online);
            Request.Initialize(SDKSettings.Load(), session: null);

            // A real call through the kit: form encoding, address, answer format.
            var created = Request.Post("/user/create/anonymous", JsonValue.NewObject().Accumulate("deviceId", "desk-1"),
                needSDKInitialized: false);
            // Settle fails the test if the call was refused, so Data is read only from a
            // successful answer.
            var data = Settle(created).Data!;
            Assert.False(string.IsNullOrEmpty(data["id"].AsString));
            Assert.False(string.IsNullOrEmpty(data["token"].AsString));

            // And a refusal comes back as the kit's error with the server's code.
            var login = Request.Post("/user/login",
                JsonValue.NewObject().Accumulate("mail", "nobody@example.com").Accumulate("password", "x"),
                needSDKInitialized: false);
            // The folder is new and only an anonymous user was created in it, so this mail is
            // unknown to the server.
            var error = Assert.IsType<KorrinError>(Failure(login));
            Assert.Equal(ERROR_STATUS.USER_NOT_FOUND, error.Status);
        }
        Assert.True(File.Exists(Path.Combine(_dir, OnlineServices.DatabaseFileName)));
    }

    [Fact]
    public void None_turns_the_online_services_off_and_an_address_is_used_as_given()
    {
        using (var off = OnlineServices.Start(Options.Parse(["--server", "none"]), _dir, _host.World.Log))
        {
            Assert.False(off.Hosted);
            BuildWorld(_host.World, off);
            Assert.True(SDKSettings.Offline);
            var error = Assert.IsType<KorrinError>(Failure(Request.Post("/user/login", null, needSDKInitialized: false)));
            Assert.Equal(ERROR_STATUS.NETWORK_ERROR, error.Status);
        }
        using (var remote = OnlineServices.Start(Options.Parse(["--server", "https://api.example.org"]), _dir, _host.World.Log))
        {
            Assert.False(remote.Hosted);
            // The first half already built the host's world, so the second choice gets a world of
            // its own. SDKSettings.Offline was true there and must read false after this build.
            using var second = new Carena.Engine.Scene.World();
            BuildWorld(second, remote);
            Assert.False(SDKSettings.Offline);
            Assert.Equal("https://api.example.org", SDKSettings.PROD_SERVER_URL);
        }
        // Neither choice hosts a server, so no database may appear in the folder.
        Assert.False(File.Exists(Path.Combine(_dir, OnlineServices.DatabaseFileName)));
    }

    [Fact]
    public void A_damaged_settings_file_leaves_the_game_offline_with_an_error_in_the_log()
    {
        string content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(content);
        // The text stops before its closing brace, so parsing fails. The folder is passed to Start
        // below, which makes this the copy that is read.
        File.WriteAllText(Path.Combine(content, SDKSettings.AssetName + ".json"), "{\"EncryptionKey\": 12");
        var log = new List<string>();
        // The sink has to be in place before Start, or an error logged while starting would be
        // missed.
        _host.World.Log.AddSink(new ListSink(log));

        using var online = OnlineServices.Start(Options.Parse([]), _dir, _host.World.Log, content);
        BuildWorld(_host.World, online);

        // The options are as empty as in the hosted test, so the damaged file alone makes the
        // difference.
        Assert.False(online.Hosted);
        Assert.True(SDKSettings.Offline);
        Assert.Contains(log, l => l.Contains("not valid JSON", StringComparison.Ordinal) && l.Contains("offline", StringComparison.Ordinal));
    }

    // A headless world with this server choice (its stored settings in memory).
    private void BuildWorld(Carena.Engine.Scene.World world, OnlineServices online) =>
        WorldBuilder.Build(world, WorldProfile.Headless(online.Installation(new MemoryStoredSettings(), _dir)));

    /// <summary>
    /// Steps the host until the promise leaves Pending, for at most 20 seconds of real time, and
    /// returns its value. A rejection fails the test with the error in the message.
    /// </summary>
    private T Settle<T>(IPromise<T> promise)
    {
        var clock = Stopwatch.StartNew();
        while (promise.State == PromiseState.Pending)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "The call did not end.");
            _host.Step();
            IoWait.Pause();
        }
        T? value = default;
        Exception? error = null;
        // The promise has already ended and nothing steps the host afterwards, so the handlers
        // must run within this call for value or error to be set.
        promise.Then(v => value = v, e => error = e);
        Assert.True(error is null, $"The call failed: {error}");
        return value!;
    }

    /// <summary>
    /// The reverse of Settle: waits the same way but returns the rejection. If the call succeeds,
    /// error stays null and the test fails.
    /// </summary>
    private Exception Failure<T>(IPromise<T> promise)
    {
        var clock = Stopwatch.StartNew();
        while (promise.State == PromiseState.Pending)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "The call did not end.");
            _host.Step();
            IoWait.Pause();
        }
        Exception? error = null;
        promise.Then(_ => { }, e => error = e);
        return error ?? throw new Xunit.Sdk.XunitException("The call succeeded where it should fail.");
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add(message);
    }
}
