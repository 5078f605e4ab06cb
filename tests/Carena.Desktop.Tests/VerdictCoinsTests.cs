using System.Globalization;
using System.Text.Json;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Game;
using Korrin.API;
using Korrin.Sdk.Tests.Support;

namespace Carena.Desktop.Tests;

/// <summary>Coins of a run whose score the server ranks once it has replayed the run: the game asks where the sent
/// record stands and, once verified, shows what the verdict gave; a refused record gives nothing; the next run's record,
/// which holds those questions and their answers, still replays exactly.</summary>
public sealed class VerdictCoinsTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-verdict-coins-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private sealed class Lines : ILogSink
    {
        private readonly List<string> _warnings = [];

        public List<string> Warnings
        {
            get
            {
                lock (_warnings)
                    return [.. _warnings];
            }
        }

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Warning)
                lock (_warnings)
                    _warnings.Add(message);
        }
    }

    // A headless autopilot session journaled as the game keeps one, on the server the command line chooses (none given:
    // the game's own), on frames of seeded real times; frames of no time run while the game waits for an answer it asked
    // for, so what it does never depends on how fast the server answers.
    private sealed class Session : IDisposable
    {
        private readonly Random _frames;

        public Session(string[] args, string dataDir, int seed)
        {
            Directory.CreateDirectory(dataDir);
            World = new World(seed);
            World.Log.AddSink(Log);
            Online = OnlineServices.Start(Options.Parse(args), dataDir, World.Log);
            Online.WaitForWarmUp(OnlineServices.HeadlessWarmUpWait);
            Assert.False(Online.Offline, "The session has no server.");
            WorldBuilder.Build(World, WorldProfile.Headless(Launcher.InstallationOf(new MemoryStoredSettings(), Online, dataDir, "en_US.UTF-8")));
            Journal = RunJournal.Start(World, Launcher.ContentFolder);
            Game = MatchScene.Build(World, MatchContent.Load(Launcher.ContentFolder, World.Log));
            Journal.Attach(Game);
            Save = Game.GetComponent<SaveManager>()!;
            Save.RankSent += (score, id, _) => Sent.Add((score, id));
            Host = new HeadlessHost(World) { Hook = new JournalHook(new Autopilot(), Journal) };
            _frames = new Random(seed);
        }

        public World World { get; }

        public OnlineServices Online { get; }

        public RunJournal Journal { get; }

        public GameManager Game { get; }

        public SaveManager Save { get; }

        public HeadlessHost Host { get; }

        public Lines Log { get; } = new();

        public List<(int Score, long? RecordId)> Sent { get; } = [];

        public Uri Server => Online.ServerAddress!;

        /// <summary>Runs frames until a condition holds, within so many seconds of the world's real time.</summary>
        public void Until(Func<bool> done, double worldSeconds)
        {
            World.MakeCurrent();
            double end = World.Time.RealTimeSinceStartup + worldSeconds;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(World.Time.RealTimeSinceStartup < end, $"Not done within {worldSeconds} s of the game's time.");
                Assert.True(clock.Elapsed.TotalSeconds < 120, "Not done within two minutes.");
                if (Save.rankSendPending || Save.verdictAskPending || Journal.TicketPending || Save.onlineStartPending)
                {
                    IoWait.Pause();
                    Host.Step(1, 0);
                }
                else
                    Host.Step(1, 0.005 + _frames.Next(0, 35_001) / 1e6);
            }
        }

        public void Dispose()
        {
            Online.Dispose();
            World.Dispose();
        }
    }

    // The record's status as the server's route gives it to the account that sent it, asked until it is judged and,
    // when verified, until its coins are given (bounded).
    private static async Task<JsonElement> StatusAsync(Session s, long id)
    {
        s.World.MakeCurrent();
        var account = SDK.Instance.Account!.Session;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            using var answer = await http.PostAsync(new Uri(s.Server, "carena/score/record"), new FormUrlEncodedContent(
                [new("id", account.Id!), new("token", account.Token!), new("record_id", id.ToString(CultureInfo.InvariantCulture))]));
            var data = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("data").Clone();
            string status = data.GetProperty("status").GetString()!;
            bool waits = status is "queued" or "claimed" || (status == "verified" && !data.TryGetProperty("coins_earned", out _));
            if (!waits || clock.Elapsed.TotalSeconds > 60)
                return data;
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task On_the_game_s_own_server_a_verified_run_shows_its_coins_and_the_next_run_s_record_replays_exactly()
    {
        using var s = new Session(["--headless"], Path.Combine(_dir, "data"), 21);
        Assert.True(s.Online.Hosted);
        var earned = new List<(int Earned, int? Balance)>();
        s.Save.CoinsEarned += (n, balance) => earned.Add((n, balance));

        s.Until(() => s.Sent.Count >= 1, 3600);
        var (score, recordId) = s.Sent[0];
        Assert.NotNull(recordId);
        // The send's answer has no coins: the run earns them with its verdict.
        Assert.Empty(earned);
        Assert.Equal(GameStatus.End, s.Game.gameStatus);

        // Once the server's verifier has judged the record, the game's next question (within its pace of a second) hears
        // of the coins, while the run's end is still shown.
        var status = await StatusAsync(s, recordId.Value);
        Assert.Equal("verified", status.GetProperty("status").GetString());
        int coins = status.GetProperty("coins_earned").GetInt32();
        int balance = status.GetProperty("coins").GetInt32();
        double asked = s.World.Time.RealTimeSinceStartup;
        s.Until(() => earned.Count > 0, 1.5);
        output.WriteLine($"Run 1 scored {score}; its verdict gave {coins} coins (balance {balance}), heard " +
                         $"{s.World.Time.RealTimeSinceStartup - asked:0.00} s of game time after the verifier's verdict.");
        Assert.Equal([(coins, balance)], earned);
        Assert.Equal(coins, s.Save.lastCoinsEarned);
        Assert.Equal(GameStatus.End, s.Game.gameStatus);
        Assert.Equal(coins > 0 ? "+" + coins.ToString("N0", CultureInfo.InvariantCulture) + " COINS" : "",
            s.Game.uiManager.CoinsEarnedText!.Content);
        Assert.False(s.Save.verdictsPending);

        // The next run's record holds the questions and their answers (the coins among them) and replays to its claim.
        s.Until(() => s.Journal.RecordCount >= 2, 3600);
        var second = s.Journal.Records[^1];
        Assert.Contains(second.Answers, a => a.Answer?.Contains("\"coins_earned\"", StringComparison.Ordinal) == true);
        var replay = new RunReplay(Launcher.ContentFolder).Verify(second.ToBytes());
        Assert.True(replay.Verdict == ReplayVerdict.Verified, replay.Reason);
        Assert.Equal(second.ClaimedScore, replay.ReplayedScore);
        Assert.DoesNotContain(s.Log.Warnings, w => w.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refused_record_gives_no_coins_and_says_so_in_the_log()
    {
        // The server's verifier replays no more than one step: every record is refused.
        await using var server = await ReplayServer.StartAsync("sqlite", verifier: true, limits: RecordLimits.Default with { MaxSteps = 1 });
        using var s = new Session(["--headless", "--server", server.Url], Path.Combine(_dir, "data"), 22);
        var judged = new List<(long Id, string State)>();
        s.Save.RecordJudged += (id, state) => judged.Add((id, state));
        var earned = new List<int>();
        s.Save.CoinsEarned += (n, _) => earned.Add(n);

        s.Until(() => s.Sent.Count >= 1, 3600);
        var (score, recordId) = s.Sent[0];
        Assert.Equal("refused", (await server.VerdictAsync(recordId!.Value)).Status);
        // The game paused meanwhile: its questions go on in real time.
        s.World.Time.TimeScale = 0f;
        double gameTime = s.World.Time.TimeAsDouble;
        s.Until(() => judged.Count > 0, 1.5);
        Assert.Equal(gameTime, s.World.Time.TimeAsDouble);
        Assert.Equal([(recordId.Value, "refused")], judged);
        Assert.Empty(earned);
        Assert.Null(s.Save.lastCoinsEarned);
        Assert.Equal("", s.Game.uiManager.CoinsEarnedText!.Content);
        Assert.Contains(s.Log.Warnings, w => w.Contains($"The score {score} was refused", StringComparison.Ordinal)
                                             && w.Contains("physics steps", StringComparison.Ordinal));
    }
}
