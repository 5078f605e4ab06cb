/*
 * Checks the path of a score from a played game to the board: Launcher plays headless matches
 * against a ReplayServer, the server's verifier replays the sent records, and the tests read
 * verdicts and board entries back. The first test, run once per storage provider, then sends
 * altered copies of a genuine record made by Edit and expects none of them to raise the best
 * score. The second plays offline before going online with the same data folder. The third starts
 * the server without a verifier, so that records stay queued and the cap can be reached.
 */
using System.Text.Json;
using Carena.Game;

namespace Carena.Desktop.Tests;

/// <summary>Replayed scores on the real server on loopback: a headless game's runs are verified and shown so, and
/// every kind of forgery is refused while the board keeps the earlier best.</summary>
public sealed class ReplayServerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Under CI the postgres case is listed even without a connection string, so that StartAsync
    /// throws and the test fails instead of the case silently going missing.
    /// </summary>
    public static TheoryData<string> Providers()
    {
        var data = new TheoryData<string> { "sqlite" };
        if (ReplayServer.PostgresOrSkip is not null || Environment.GetEnvironmentVariable("CI") == "true")
            data.Add("postgres");
        return data;
    }

    /// <summary>
    /// Copies a record with the given parts replaced; a null argument keeps the old value, so
    /// Edit(first) is an unchanged copy. Frames and frameCount belong together: replacing one alone
    /// would leave a count from another recording.
    /// </summary>
    private static RunRecord Edit(RunRecord r, int? claimed = null, int? seed = null, string? build = null, byte[]? frames = null,
        int? frameCount = null) => new()
    {
        BuildId = build ?? r.BuildId, ContentHash = r.ContentHash, Seed = seed ?? r.Seed, AbTestSeed = r.AbTestSeed,
        RunNumber = r.RunNumber, Ticket = r.Ticket, TicketSeed = r.TicketSeed, TicketAsked = r.TicketAsked,
        PlatformLayers = r.PlatformLayers, AdsFail = r.AdsFail, Online = r.Online, Language = r.Language, Answers = r.Answers,
        Settings = r.Settings, ClaimedScore = claimed ?? r.ClaimedScore, ClaimedKills = r.ClaimedKills, ClaimedTime = r.ClaimedTime, SessionPlayTime = r.SessionPlayTime,
        SessionSeconds = r.SessionSeconds, FrameCount = frameCount ?? r.FrameCount, InputSize = r.InputSize, Frames = frames ?? r.Frames,
    };

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_headless_game_s_runs_are_verified_on_the_board_and_forgeries_are_refused_keeping_the_best(string provider)
    {
        await using var server = await ReplayServer.StartAsync(provider, verifier: true);
        string data = Path.Combine(_dir, "data"), records = Path.Combine(_dir, "records"), report = Path.Combine(_dir, "report.json");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Launcher.Run(["--headless", "--play", "--seconds", "2400", "--seed", "11", "--server", server.Url,
            "--data-dir", data, "--record-runs", records, "--report", report], stdout, stderr);
        Assert.True(code == 0, stdout.ToString());

        // Every run's score went with its record and the server's replay gave it.
        var ranked = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("rankedRuns").EnumerateArray().ToList();
        Assert.True(ranked.Count >= 1, "No run's score reached the board:\n" + stdout + "\n" + stderr);
        foreach (var run in ranked)
        {
            var status = await server.VerdictAsync(run.GetProperty("recordId").GetInt64());
            Assert.True(status.Status == "verified", $"Run {run.GetProperty("run")}: {status.Status} ({status.Reason})");
            // The score in the game's report must equal the one the server got by replaying the
            // record, so the two simulations have to agree exactly.
            Assert.Equal(run.GetProperty("score").GetInt64(), status.ReplayedScore);
        }
        var account = ReplayServer.AccountOf(data);
        int best = ranked.Max(r => r.GetProperty("score").GetInt32());
        var entry = (await server.MyEntryAsync(account))!.Value;
        Assert.Equal(best, entry.GetProperty("best_score").GetInt32());
        Assert.Equal("verified", entry.GetProperty("state").GetString());

        var first = RunRecord.FromBytes(File.ReadAllBytes(RecordFiles.PathOf(records, 1)));
        // The frames of another session under this record's header: its inputs edited wholesale.
        var other = RecordTests.RecordSession(5, 1)[0];
        Assert.NotNull(first.Ticket);
        byte[] bytes = first.ToBytes();
        byte[] damaged = (byte[])bytes.Clone();
        // XOR with a non-zero mask is sure to change the byte, for example 0x00 to 0x33 or 0x33 to
        // 0x00.
        damaged[damaged.Length / 2] ^= 0x33;
        // Lies above the account's best, so a forgery that got through would show in best_score at
        // the end.
        int raised = best + 1000;

        // Refused at the send, with a clear code: no record, the same bytes twice, another account's ticket.
        var plain = await server.SendAsync(account, raised);
        Assert.Equal(714, plain.GetProperty("errors")[0].GetProperty("code").GetInt32());
        var again = await server.SendAsync(account, first.ClaimedScore, bytes, first.Ticket);
        Assert.Equal(702, again.GetProperty("errors")[0].GetProperty("code").GetInt32());
        var stranger = await server.AnonymousAsync();
        var stolen = await server.SendAsync(stranger, first.ClaimedScore, Edit(first, claimed: first.ClaimedScore).ToBytes(4, 22), first.Ticket);
        Assert.Equal(700, stolen.GetProperty("errors")[0].GetProperty("code").GetInt32());

        // Queued, then refused by the replay (or kept waiting for a build no verifier has).
        var forgeries = new (string Name, long Score, byte[] Record, string Expected)[]
        {
            ("score sent above the record's", raised, Edit(first).ToBytes(6, 22), "refused"),
            ("claim edited", raised, Edit(first, claimed: raised).ToBytes(), "refused"),
            ("seed edited", first.ClaimedScore, Edit(first, seed: first.Seed + 1).ToBytes(), "refused"),
            ("inputs edited", first.ClaimedScore, Edit(first, frames: other.Frames, frameCount: other.FrameCount).ToBytes(), "refused"),
            ("damaged", first.ClaimedScore, damaged, "refused"),
            ("cut short", first.ClaimedScore, bytes[..(bytes.Length / 2)], "refused"),
            ("the same run again", first.ClaimedScore, Edit(first).ToBytes(8, 22), "refused"),
            ("another build", raised, Edit(first, claimed: raised, build: "feedfacefeedfacefeedface").ToBytes(), "unknown_build"),
        };
        // Each of these carries the genuine ticket and must be accepted at the send, so the
        // refusal has to come from the verdict. The same run written with ToBytes(8, 22) belongs
        // here, while the bytes already sent got 702 above.
        foreach (var (name, score, record, expected) in forgeries)
        {
            var sent = await server.SendAsync(account, score, record, first.Ticket);
            Assert.True(sent.GetProperty("status").GetInt32() == 1, $"{name}: {sent}");
            long id = sent.GetProperty("data").GetProperty("replay").GetProperty("record_id").GetInt64();
            var status = await server.VerdictAsync(id);
            Assert.True(status.Status == expected, $"{name}: {status.Status} ({status.Reason})");
            Assert.False(string.IsNullOrEmpty(status.Reason), $"{name}: no reason given");
        }

        // The board kept the best the replays gave; a better record of another build still waits, marked pending.
        entry = (await server.MyEntryAsync(account))!.Value;
        Assert.Equal(best, entry.GetProperty("best_score").GetInt32());
        // The entry's state speaks of the waiting record of the other build, while best_score
        // still gives the verified one; the two fields describe different records.
        Assert.Equal("pending", entry.GetProperty("state").GetString());
    }

    [Fact]
    public async Task Runs_played_offline_wait_in_the_data_folder_and_are_verified_once_the_game_is_online()
    {
        await using var server = await ReplayServer.StartAsync("sqlite", verifier: true);
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json");
        var output = new StringWriter();
        // With the server set to none no score can be sent, so the records of the finished runs
        // stay in the folder of UnsentRuns.
        Assert.Equal(0, Launcher.Run(["--headless", "--play", "--seconds", "600", "--seed", "3", "--server", "none",
            "--data-dir", data], output, new StringWriter()));
        string[] waiting = Directory.GetFiles(UnsentRuns.FolderOf(data));
        Assert.True(waiting.Length >= 1, "No offline run's record waits:\n" + output);

        Assert.Equal(0, Launcher.Run(["--headless", "--play", "--seconds", "20", "--seed", "3", "--server", server.Url,
            "--data-dir", data, "--report", report], output, new StringWriter()));
        Assert.Empty(Directory.GetFiles(UnsentRuns.FolderOf(data)));
        // The online game's own runs went first; the offline ones follow, each verified as an offline run.
        long online = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("rankedRuns").GetArrayLength();
        // Relies on the new database numbering records from 1 in the order sent: with 1 online run
        // and 3 waiting files, the offline records are 2, 3 and 4.
        for (long id = online + 1; id <= online + waiting.Length; id++)
        {
            var status = await server.VerdictAsync(id);
            Assert.True(status.Status == "verified", $"Offline record {id}: {status.Status} ({status.Reason})\n{output}");
        }
        var entry = (await server.MyEntryAsync(ReplayServer.AccountOf(data)))!.Value;
        // The test does not fix which run scored best, so the state of either an offline or an
        // online run is accepted.
        Assert.Contains(entry.GetProperty("state").GetString(), new[] { "offline", "verified" });
    }

    [Fact]
    public async Task An_account_s_waiting_records_are_capped_and_a_ticket_expires()
    {
        await using var server = await ReplayServer.StartAsync("sqlite", verifier: false, new Dictionary<string, string?>
        {
            ["Replays:MaxQueuedPerAccount"] = "2",
            ["Replays:TicketMinutes"] = "1",
        });
        var account = await server.AnonymousAsync();
        // The last byte makes the records differ, so none is refused as a duplicate; two fill the
        // cap of 2. The third, ending in 3, is new as well, so its 700 comes from the cap.
        for (int i = 1; i <= 2; i++)
            Assert.Equal(1, (await server.SendAsync(account, 10, [1, 2, (byte)i])).GetProperty("status").GetInt32());
        var full = await server.SendAsync(account, 10, [1, 2, 3]);
        Assert.Equal(700, full.GetProperty("errors")[0].GetProperty("code").GetInt32());
        Assert.Contains("wait", full.GetProperty("errors")[0].GetProperty("message").GetString());

        var ticket = (await server.PostAsync("/score/ticket", ("id", account.Id), ("token", account.Token))).GetProperty("data");
        // One minute is 60,000 ms. The clock is read after the ticket was issued, so the time left
        // can only be the full minute or less.
        Assert.True(ticket.GetProperty("expires").GetInt64() - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() <= 60_000);
        Assert.True(ticket.GetProperty("seed").GetInt64() >= 0);
        // A fresh account is used because the first one's queue is full, which would refuse the
        // send for another reason.
        var unknown = await server.SendAsync(await server.AnonymousAsync(), 10, [9], "no-such-ticket");
        Assert.Equal(300, unknown.GetProperty("errors")[0].GetProperty("code").GetInt32());
    }
}
