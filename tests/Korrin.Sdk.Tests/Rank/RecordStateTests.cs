/*
 * Follows a score sent with a replay record from the send to the verdict. The fixture starts a
 * server on a temporary database, with replays required for the kit's app and a simple verifier
 * that trusts the word at the start of the record. The test sends one record that passes and one
 * that does not, then asks for the state of each until it is settled. Coins, reasons and error
 * statuses are read from those answers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Korrin.API.NET;
using Korrin.Module.Rank;
using Korrin.Sdk.Tests.Support;
using Korrin.Server;
using Korrin.Server.Replays;

namespace Korrin.Sdk.Tests.Rank;

/// <summary>Our server with the kit's app ranking replayed scores, replayed by a verifier that reads the claim from the
/// record's bytes ("ok:SCORE:..." gives it; anything else does not): the kit knows nothing of what a record holds.</summary>
public sealed class ReplayServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The new Guid gives each fixture its own folder, so runs side by side never share a database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-record-state-" + Guid.NewGuid().ToString("N"));
    private KorrinServerHandle? _server;

    /// <summary>
    /// Usable only after InitializeAsync has set the server. The closing slash is cut because the
    /// routes begin with one, as in "/score/record".
    /// </summary>
    public string BaseUrl => _server!.BaseAddress.AbsoluteUri.TrimEnd('/');

    public async Task InitializeAsync()
    {
        // The folder has to exist before the server creates its database file in it.
        Directory.CreateDirectory(_dir);
        _server = await KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = Path.Combine(_dir, "korrin-server.db"),
            EnvironmentName = "Testing",
            Settings = new Dictionary<string, string?>
            {
                ["Korrin:EncryptionKey"] = NetFixture.TestKey,
                ["Korrin:IvLetters"] = NetFixture.TestLetters,
                ["Korrin:PasswordIterations"] = "1000",
                ["RateLimits:AccountPermits"] = "1000000",
                [$"Replays:Apps:{KorrinServerFixture.AppSlug}:Required"] = "true",
                ["Shop:PointsPerCoin"] = "10",
                ["Shop:StartingCoins"] = "500",
            },
            Verifier = new ClaimReader(),
        });
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before the folder is deleted because it works on the database
        // inside. The null check covers a start that failed.
        if (_server is not null)
            await _server.StopAsync();
        // A file still held open makes the delete throw. The folder is then left behind rather
        // than failing the tests.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed class ClaimReader : IRunVerifier
    {
        public RunVerdict Verify(ReadOnlySpan<byte> record)
        {
            // "ok:257:..." splits into "ok", "257" and the rest. A record without a number in
            // second place makes the parse throw, so every record sent here must have one.
            string[] parts = Encoding.UTF8.GetString(record).Split(':');
            long score = long.Parse(parts[1], CultureInfo.InvariantCulture);
            bool ok = parts[0] == "ok";
            // "ok:257" gives a replayed score of 257 and no reason. "bad:400" gives a replayed 0
            // beside the claimed 400, with the reason that the test reads back.
            return new RunVerdict(ok, ok ? score : 0, score, "test", null, null, 1, false, ok ? null : "The replay gives 0.");
        }
    }
}

/// <summary><see cref="Ranks.RecordState"/>: where a record sent with a score stands, the coins its verdict gave, and
/// errors as the kit's other calls give them.</summary>
public sealed class RecordStateTests(ReplayServerFixture server) : IClassFixture<ReplayServerFixture>, IDisposable
{
    private readonly OnlineKit _game = new(server.BaseUrl);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The Guid makes each record's bytes unique, even for equal kinds and scores. Its "N" form has
    /// no colons, so the split is not disturbed.
    /// </summary>
    private static byte[] Record(string kind, int score) => Encoding.UTF8.GetBytes($"{kind}:{score}:{Guid.NewGuid():N}");

    // Asks (frames stepped meanwhile) until the record is judged and, when verified, its coins are given.
    private RecordStateResponse Judged(long id)
    {
        // Gives up after 30 seconds and returns the last state seen, so a stuck verdict fails the
        // caller's assertions instead of hanging the run.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var state = _game.Settle(Ranks.RecordState(id));
            // "verified" alone does not end the wait, because the coins may be given a little
            // after the verdict. A refused record earns none, so it ends the wait at once.
            if (state.State is "refused" || (state.State == "verified" && state.CoinsEarned is not null) || clock.Elapsed.TotalSeconds > 30)
                return state;
            _game.Kit.Step();
        }
    }

    [Fact]
    public void A_verified_record_tells_its_coins_a_refused_one_its_reason_and_an_unknown_one_is_not_found()
    {
        _game.StartSdk();
        var sent = _game.Settle(Ranks.Send(257, -1, Record("ok", 257), null));
        // The send answers before the record is judged, so it cannot name any coins yet.
        Assert.Null(sent.CoinsEarned);
        long id = sent.Data!["replay"]["record_id"].AsLong;

        var verified = Judged(id);
        Assert.True(verified.IsSuccess);
        Assert.Equal((id, "verified", 257L, 257L, (string?)null), (verified.RecordId!.Value, verified.State, verified.Score!.Value,
            verified.ReplayedScore!.Value, verified.Reason));
        // At 10 points a coin, 257 points give 25 whole coins, and the starting 500 become 525.
        Assert.Equal((25, 525), (verified.CoinsEarned, verified.Coins));
        Assert.EndsWith("/score/record", _game.Calls.Paths[^1]);
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), _game.Calls.FormsTo("/score/record")[^1]["record_id"]);

        long bad = _game.Settle(Ranks.Send(400, -1, Record("bad", 400), null)).Data!["replay"]["record_id"].AsLong;
        var refused = Judged(bad);
        Assert.Equal(("refused", 0L, "The replay gives 0."), (refused.State, refused.ReplayedScore!.Value, refused.Reason));
        Assert.Null(refused.CoinsEarned);
        Assert.Null(refused.Coins);

        // The id lies far above those handed out in this test, so no record has it.
        var missing = Assert.IsType<KorrinError>(_game.Fail(Ranks.RecordState(bad + 1000)));
        Assert.Equal(ERROR_STATUS.X_NOT_FOUND, missing.Status);
        int calls = _game.Calls.Paths.Count;
        // An id of 0 is turned down in the kit itself: the number of recorded calls does not
        // change.
        Assert.Equal(ERROR_STATUS.FORM_ERROR, Assert.IsType<KorrinError>(_game.Fail(Ranks.RecordState(0))).Status);
        Assert.Equal(calls, _game.Calls.Paths.Count);
    }
}
