/*
 * An autopilot plays runs that are recorded, and each replay must come to the score its record
 * claims. RecordSession steps a journaled world on seeded, uneven frame times until enough records
 * exist. The tests then verify records through RunReplay on several threads, through Launcher
 * inside this process, and through the program started as another process. With, Write and Verify
 * together turn a genuine record into a forged file and ask for its verdict. The exit codes tell
 * three outcomes apart: 0 for verified, 1 for refused and 2 for a file that cannot be read.
 */
using System.Text.Json;
using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;
using Carena.Game;
using Xunit.Abstractions;
using static Carena.Desktop.Tests.WindowProgram;

namespace Carena.Desktop.Tests;

/// <summary>Runs' records: autopilot sessions on varying frame times replay exactly, a record verifies in another
/// process, and every kind of forgery is refused with a clear reason and exit code.</summary>
public sealed class RecordTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-records-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that keep their records in memory never create the folder, and Directory.Delete
        // throws on a missing one.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    // An autopilot session in its own world on frames of varying length (a seeded draw of 5 to 40 ms), journaled
    // until its first runs have ended; returns the records.
    internal static List<RunRecord> RecordSession(int seed, int runs, double maxSeconds = 3600)
    {
        using var world = new World(seed);
        WorldBuilder.Build(world, WorldProfile.RunsWorker(Launcher.ContentFolder));
        // The order counts: the journal starts on the built world before the match scene is put
        // into it, and Attach needs the game that MatchScene.Build returns.
        var journal = RunJournal.Start(world, Launcher.ContentFolder);
        var game = MatchScene.Build(world, MatchContent.Load(Launcher.ContentFolder, world.Log));
        journal.Attach(game);
        // The host is given a single hook, so JournalHook joins the autopilot that plays with the
        // journal that records.
        var host = new HeadlessHost(world) { Hook = new JournalHook(new Autopilot(), journal) };
        // A generator of its own, seeded like the world, makes the frame times repeatable and
        // independent of sessions on other threads.
        var frames = new Random(seed);
        // Next(0, 35_001) yields 0 to 35,000 microseconds: a draw of 12,000 makes a frame of 0.005
        // + 0.012 = 0.017 s. The time bound ends a session whose runs do not finish, in which case
        // the list can hold fewer records than asked for.
        while (journal.Records.Count < runs && host.Elapsed < maxSeconds)
            host.Step(1, 0.005 + frames.Next(0, 35_001) / 1e6);
        return journal.Records;
    }

    [Fact]
    public void Thirty_two_autopilot_sessions_on_varying_frame_times_replay_to_their_claims_on_other_threads()
    {
        // Each index fills only its own slot, so no lock is needed and record i belongs to seed
        // 100 + i however the threads are scheduled.
        var records = new List<RunRecord>[32];
        Parallel.For(0, records.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => records[i] = RecordSession(100 + i, 1));
        var all = records.SelectMany(r => r).ToList();
        // A session that reached the time bound without ending a run adds no record and would
        // shift the later ones; the failure message below names seeds by position.
        Assert.Equal(32, all.Count);

        // Replayed on more threads than recorded, in another order, through the bytes of the file.
        var verifier = new RunReplay(Launcher.ContentFolder);
        // One verifier serves up to eight threads, so a replay must not leave state where another
        // can see it. The index is mirrored, i = 0 taking record 31 and i = 31 record 0, yet each
        // result is stored at its record's own index, so the pairs below still match.
        var results = new ReplayResult[all.Count];
        Parallel.For(0, all.Count, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => results[all.Count - 1 - i] = verifier.Verify(all[all.Count - 1 - i].ToBytes()));
        for (int i = 0; i < all.Count; i++)
        {
            Assert.True(results[i].Verdict == ReplayVerdict.Verified, $"Session {100 + i}: {results[i].Reason}");
            Assert.Equal(all[i].ClaimedScore, results[i].ReplayedScore);
        }
        var sizes = all.Select(r => r.ToBytes().Length).Order().ToList();
        // Bytes per ten minutes of session: a record grows with its session, at most 256 KB for ten minutes.
        var perTen = all.Select(r => r.ToBytes().Length * 600 / r.SessionSeconds).Order().ToList();
        // Printed for the reader and not asserted. With 32 values, Count / 2 picks index 16, the
        // upper of the two middle ones.
        output.WriteLine($"Record sizes over {sizes.Count} runs: median {sizes[sizes.Count / 2]} bytes, largest {sizes[^1]} bytes; " +
                         $"sessions median {all.Select(r => r.SessionSeconds).Order().ElementAt(all.Count / 2):0.#} s, " +
                         $"longest {all.Max(r => r.SessionSeconds):0.#} s; per ten minutes median {perTen[perTen.Count / 2]:0} bytes, most {perTen[^1]:0}.");
        // Math.Max gives a session shorter than ten minutes the full 262,144 bytes; beyond that
        // the allowance grows in proportion, so 1,200 s may take 524,288 bytes.
        Assert.All(all, r => Assert.True(r.ToBytes().Length <= 256 * 1024 * Math.Max(1, r.SessionSeconds / 600),
            $"A record of {r.ToBytes().Length} bytes for {r.SessionSeconds:0} s of session"));
    }

    /// <summary>
    /// Runs --verify inside this process with both outputs captured. Json is null when nothing was
    /// written to stdout, and the element stays readable after the return because its JsonDocument
    /// is not disposed.
    /// </summary>
    private (int Code, JsonElement? Json, string Error) Verify(string file)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Launcher.Run(["--verify", file], stdout, stderr);
        string text = stdout.ToString().Trim();
        return (code, text.Length > 0 ? JsonDocument.Parse(text).RootElement : null, stderr.ToString());
    }

    private string Write(string name, byte[] bytes)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Copies a record with only the given values replaced. A field left out of this list would
    /// fall back to its default, and a forgery could then be refused for that rather than for the
    /// change under test.
    /// </summary>
    private static RunRecord With(RunRecord r, int? score = null, int? seed = null, string? build = null, byte[]? frames = null) => new()
    {
        BuildId = build ?? r.BuildId, ContentHash = r.ContentHash, Seed = seed ?? r.Seed, AbTestSeed = r.AbTestSeed,
        RunNumber = r.RunNumber, Ticket = r.Ticket, TicketSeed = r.TicketSeed, TicketAsked = r.TicketAsked, PlatformLayers = r.PlatformLayers, AdsFail = r.AdsFail,
        Online = r.Online, Language = r.Language, Answers = r.Answers, Settings = r.Settings,
        ClaimedScore = score ?? r.ClaimedScore, ClaimedKills = r.ClaimedKills, ClaimedTime = r.ClaimedTime, SessionPlayTime = r.SessionPlayTime,
        SessionSeconds = r.SessionSeconds, FrameCount = frames is null ? r.FrameCount : r.FrameCount, InputSize = r.InputSize,
        Frames = frames ?? r.Frames,
    };

    [Fact]
    public void A_headless_run_s_record_verifies_in_another_process_and_forgeries_are_refused_with_exit_1()
    {
        string records = Path.Combine(_dir, "records");
        var stdout = new StringWriter();
        // Up to an hour of play, so a run ends (and is recorded) whatever the tuning makes of the autopilot's first life.
        int code = Launcher.Run(["--headless", "--play", "--seconds", "3600", "--seed", "7", "--server", "none",
            "--data-dir", Path.Combine(_dir, "data"), "--record-runs", records], stdout, new StringWriter());
        Assert.True(code == 0, stdout.ToString());
        string first = RecordFiles.PathOf(records, 1);
        Assert.True(File.Exists(first), "No run-1 record:\n" + stdout);
        var record = RunRecord.FromBytes(File.ReadAllBytes(first));

        // Another process, another build of the same code path: the program itself.
        var (processCode, processOutput) = WindowProgram.Run("dotnet", [ProgramPath(), "--verify", first]);
        Assert.True(processCode == 0, processOutput);
        // The answer is the last line printed, so whatever the program writes before it is passed
        // over.
        var answer = JsonDocument.Parse(processOutput.Trim().Split('\n')[^1]).RootElement;
        Assert.Equal("verified", answer.GetProperty("verdict").GetString());
        Assert.Equal(record.ClaimedScore, answer.GetProperty("claimedScore").GetInt32());
        Assert.Equal(record.ClaimedScore, answer.GetProperty("replayedScore").GetInt32());
        Assert.True(answer.GetProperty("steps").GetInt64() > 0);
        Assert.True(answer.GetProperty("seconds").GetDouble() >= 0);
        // And as a processor without vector instructions (no FMA, no AVX, no SSE beyond the base) replays it: the
        // rules' arithmetic must not depend on what the processor offers.
        var (plainCode, plainOutput) = WindowProgram.Run("dotnet", [ProgramPath(), "--verify", first],
            environment: new Dictionary<string, string> { ["DOTNET_EnableHWIntrinsic"] = "0" });
        Assert.True(plainCode == 0, plainOutput);
        var plain = JsonDocument.Parse(plainOutput.Trim().Split('\n')[^1]).RootElement;
        // Score and steps must match exactly, while seconds is left out because it measures how
        // long the replay took.
        Assert.Equal(answer.GetProperty("replayedScore").GetInt32(), plain.GetProperty("replayedScore").GetInt32());
        Assert.Equal(answer.GetProperty("steps").GetInt64(), plain.GetProperty("steps").GetInt64());

        // Frames of another session under this record's header: its inputs edited wholesale.
        var other = RecordSession(8, 1)[0];
        byte[] bytes = File.ReadAllBytes(first);
        byte[] damaged = (byte[])bytes.Clone();
        // XOR with a mask that is not zero changes the byte whatever its value. It is done on a
        // clone because the cut forgery below still needs the bytes as recorded.
        damaged[damaged.Length / 2] ^= 0x5A;
        // The forgeries made by With are encoded again by ToBytes, so their bytes are well formed
        // and what they say must give them away: the score entry claims 100 more than the replay
        // yields. The damaged, cut and not-a-record entries break the bytes themselves. The third
        // value is text the refusal's reason must contain.
        var forgeries = new (string Name, byte[] Bytes, string Reason)[]
        {
            ("score", With(record, score: record.ClaimedScore + 100).ToBytes(), "claims"),
            ("seed", With(record, seed: record.Seed + 1).ToBytes(), ""),
            ("build", With(record, build: "0123456789abcdef01234567").ToBytes(), "build"),
            ("inputs", With(record, frames: other.Frames).ToBytes(), ""),
            ("damaged", damaged, "damaged"),
            ("cut", bytes[..(bytes.Length * 2 / 3)], "damaged"),
            ("not-a-record", "hello"u8.ToArray(), "CRUN"),
        };
        foreach (var (name, forged, reason) in forgeries)
        {
            var (c, json, _) = Verify(Write(name + ".crun", forged));
            Assert.True(c == 1, $"{name}: exit {c}");
            Assert.Equal("refused", json!.Value.GetProperty("verdict").GetString());
            Assert.Contains(reason, json.Value.GetProperty("reason").GetString());
        }

        // A file that cannot be read is no verdict on a record: the exit code is 2, stdout stays
        // empty and the message goes to stderr.
        var (missing, none, error) = Verify(Path.Combine(_dir, "no-such.crun"));
        Assert.Equal(2, missing);
        Assert.Null(none);
        Assert.Contains("Cannot read the record", error);
    }

    [Fact]
    public void A_session_far_longer_than_its_claim_is_refused_before_any_frame_is_played()
    {
        var record = RecordSession(9, 1)[0];
        // The record is genuine; only the limits are drawn tight enough for it to break them.
        var strict = new RunReplay(Launcher.ContentFolder, new RecordLimits { FreeSessionSeconds = 1, MaxSessionOverClaim = 0.1 });
        var result = strict.Verify(record);
        Assert.Equal(ReplayVerdict.Refused, result.Verdict);
        Assert.Equal(RecordFault.TooLong, result.Fault);
        // Zero steps shows that the limit was applied before the replay began, so an overlong
        // record costs no simulation.
        Assert.Equal(0, result.Steps);

        // One below the record's own count, so the cap is passed by a single frame. This check
        // hands over bytes where the one above hands over the record, so both ways into Verify
        // must apply the limits.
        var small = new RunReplay(Launcher.ContentFolder, new RecordLimits { MaxFrames = record.FrameCount - 1 });
        var capped = small.Verify(record.ToBytes());
        Assert.Equal(RecordFault.TooLong, capped.Fault);
        Assert.Equal(0, capped.Steps);
    }
}
