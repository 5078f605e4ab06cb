using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;
using System.Text.Json;
using Carena.Game;

namespace Carena.Bench;

/// <summary>A warm verifier replaying a record of five minutes of autopilot play (bench/README.md, "Replays").</summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private RunReplay _verifier = null!;
    private RunRecord _record = null!;

    /// <summary>Session seconds of the record replayed.</summary>
    public const double SessionSeconds = 300;

    [GlobalSetup]
    public void Setup()
    {
        _verifier = new RunReplay(Launcher.ContentFolder);
        _record = FiveMinutes(7);
    }

    [Benchmark(Description = "replay five minutes of play")]
    public ReplayResult Replay() => _verifier.Verify(_record);

    /// <summary>The first record of an autopilot session whose journal reaches five minutes (fixed frames of one step).</summary>
    public static RunRecord FiveMinutes(int seed)
    {
        for (int s = seed; ; s++)
        {
            using var world = new World(s);
            WorldBuilder.Build(world, WorldProfile.RunsWorker(Launcher.ContentFolder));
            var journal = RunJournal.Start(world, Launcher.ContentFolder);
            var game = MatchScene.Build(world, MatchContent.Load(Launcher.ContentFolder, world.Log));
            journal.Attach(game);
            var host = new HeadlessHost(world) { Hook = new JournalHook(new Autopilot(), journal) };
            while (host.Elapsed < 2 * SessionSeconds)
            {
                host.Step(1, 0.02);
                if (journal.Records.Count > 0 && journal.Records[^1].SessionSeconds >= SessionSeconds)
                    return journal.Records[^1];
            }
        }
    }

    /// <summary>The first record of an autopilot session (fixed frames of one step).</summary>
    public static RunRecord FirstRun(int seed)
    {
        using var world = new World(seed);
        WorldBuilder.Build(world, WorldProfile.RunsWorker(Launcher.ContentFolder));
        var journal = RunJournal.Start(world, Launcher.ContentFolder);
        var game = MatchScene.Build(world, MatchContent.Load(Launcher.ContentFolder, world.Log));
        journal.Attach(game);
        var host = new HeadlessHost(world) { Hook = new JournalHook(new Autopilot(), journal) };
        while (journal.RecordCount == 0)
            host.Step(1, 0.02);
        return journal.Records[0];
    }

    /// <summary>Figures printed by "replay-figures": one core's time per five minutes of play, throughput on 1, 4 and
    /// every core, and the time from a send to "verified" on a server (SQLite, its own verifier) taking 50 sends with
    /// records in a second.</summary>
    public static void PrintFigures(TextWriter output)
    {
        PrintThroughput(output);
        PrintSendToVerified(output).GetAwaiter().GetResult();
    }

    private static async Task PrintSendToVerified(TextWriter output)
    {
        var records = new List<RunRecord>();
        Parallel.For(0, 50, i =>
        {
            var r = FirstRun(500 + i);
            lock (records)
                records.Add(r);
        });
        string folder = Path.Combine(Path.GetTempPath(), "carena-replay-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var keys = Korrin.API.SDKSettings.Read(Launcher.ContentFolder);
        await using var server = await Korrin.Server.KorrinServerHost.StartAsync(new Korrin.Server.KorrinServerOptions
        {
            SqlitePath = Path.Combine(folder, "korrin.db"),
            EnvironmentName = "Development",
            Settings = new Dictionary<string, string?>
            {
                ["Korrin:EncryptionKey"] = keys.EncryptionKey,
                ["Korrin:IvLetters"] = keys.IvLetters,
                ["Korrin:PasswordIterations"] = "1000",
                ["Replays:Apps:carena:Required"] = "true",
                ["Replays:MaxQueuedPerAccount"] = "1000",
                ["RateLimits:AccountPermits"] = "100000",
            },
            Verifier = new Carena.Verifier.GameRunVerifier(Launcher.ContentFolder),
        });
        using var http = new HttpClient();
        async Task<JsonElement> Post(string route, Dictionary<string, string> fields)
        {
            using var answer = await http.PostAsync(new Uri(server.BaseAddress, "carena" + route), new FormUrlEncodedContent(fields));
            return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
        }
        var user = (await Post("/user/create/anonymous", [])).GetProperty("data");
        string id = user.GetProperty("id").GetString()!, token = user.GetProperty("token").GetString()!;
        var sent = new List<(long Record, Stopwatch Clock)>();
        var pace = Stopwatch.StartNew();
        for (int i = 0; i < records.Count; i++)
        {
            while (pace.Elapsed.TotalSeconds < i / 50.0)
                await Task.Delay(1);
            string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            string text = records[i].ClaimedScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var clock = Stopwatch.StartNew();
            var answer = await Post("/score/send", new()
            {
                ["id"] = id, ["token"] = token, ["score"] = text, ["timestamp"] = stamp,
                ["scoreKey"] = Korrin.Protocol.ScoreCipher.Encrypt(text, keys.EncryptionKey!, Korrin.Protocol.ScoreCipher.IvFromTimestampText(stamp, keys.IvLetters!)),
                ["record"] = Convert.ToBase64String(records[i].ToBytes()),
            });
            sent.Add((answer.GetProperty("data").GetProperty("replay").GetProperty("record_id").GetInt64(), clock));
        }
        var times = new List<double>();
        foreach (var (record, clock) in sent)
        {
            while ((await server.RecordStatusAsync(record))?.Status is "queued" or "claimed")
                await Task.Delay(2);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        output.WriteLine($"50 sends with records in a second (sessions of {records.Average(r => r.SessionSeconds):0} s): send to verdict median " +
                         $"{times[times.Count / 2]:0} ms, 95th percentile {times[(int)(times.Count * 0.95)]:0} ms, longest {times[^1]:0} ms.");
        Directory.Delete(folder, recursive: true);
    }

    private static void PrintThroughput(TextWriter output)
    {
        var verifier = new RunReplay(Launcher.ContentFolder);
        var records = new List<RunRecord>();
        Parallel.For(0, 8, i =>
        {
            var r = FiveMinutes(100 + i * 10);
            lock (records)
                records.Add(r);
        });
        foreach (var r in records)
            verifier.Verify(r); // warm
        double playSeconds = records.Average(r => r.SessionSeconds);
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        int n = 0;
        while (watch.Elapsed.TotalSeconds < 5 || n < records.Count)
            verifier.Verify(records[n++ % records.Count]);
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds / n;
        double wall = watch.Elapsed.TotalSeconds / n;
        output.WriteLine($"One warm verifier thread: {wall * 1000:0.0} ms wall, {cpu * 1000:0.0} ms CPU per record of {playSeconds:0} s of session " +
                         $"({cpu * 300 / playSeconds:0.000} s of one core per 5 min of play, {playSeconds / wall:0} x real time).");
        foreach (int threads in new[] { 1, 4, Environment.ProcessorCount }.Distinct())
        {
            int done = 0;
            var clock = Stopwatch.StartNew();
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = t; clock.Elapsed.TotalSeconds < 6; i += threads)
                {
                    verifier.Verify(records[i % records.Count]);
                    Interlocked.Increment(ref done);
                }
            });
            double perSecond = done / clock.Elapsed.TotalSeconds;
            output.WriteLine($"{threads} thread(s): {perSecond:0.0} records of {playSeconds:0} s a second ({perSecond * playSeconds / 3600:0.0} hours of play a second).");
        }
    }
}
