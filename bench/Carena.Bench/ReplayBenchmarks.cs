using System.Diagnostics;
using System.Runtime;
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
    public static void PrintFigures(TextWriter output, bool throughputOnly = false)
    {
        PrintThroughput(output);
        if (!throughputOnly)
            PrintSendToVerified(output).GetAwaiter().GetResult();
    }

    /// <summary>Runs this program again with the arguments and "--host-gc", under the collector and compiler settings the verifier program
    /// ships with (the settings of carena-verifier.runtimeconfig.json beside it, given as the runtime's variables), so
    /// the figures measure replays as the verifier runs them; BenchmarkDotNet's jobs keep this process's collector.</summary>
    /// <returns>The child's exit code.</returns>
    public static int UnderVerifierCollector(string[] args)
    {
        string config = Path.Combine(AppContext.BaseDirectory, "carena-verifier.runtimeconfig.json");
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        start.ArgumentList.Add(typeof(ReplayBenchmarks).Assembly.Location);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--host-gc");
        using (var doc = JsonDocument.Parse(File.ReadAllText(config)))
        {
            var properties = doc.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
            foreach (var (name, variable) in new[] { ("System.GC.Server", "DOTNET_gcServer"), ("System.GC.Concurrent", "DOTNET_gcConcurrent"),
                         ("System.GC.DynamicAdaptationMode", "DOTNET_GCDynamicAdaptationMode"),
                         ("System.Runtime.TieredCompilation.CallCountingDelayMs", "DOTNET_TC_CallCountingDelayMs") })
            {
                if (properties.TryGetProperty(name, out var value))
                    start.Environment[variable] = value.ValueKind switch
                    {
                        JsonValueKind.True => "1",
                        JsonValueKind.False => "0",
                        _ => value.GetRawText(),
                    };
            }
        }
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>Where a replay's allocations go, printed by "replay-figures allocations": the bytes a warm verifier
    /// allocates per record, in decoding it, in building its world and in playing its frames.</summary>
    public static void PrintAllocations(TextWriter output)
    {
        var verifier = new RunReplay(Launcher.ContentFolder);
        var records = Enumerable.Range(0, 4).Select(i => FiveMinutes(100 + i * 10)).ToList();
        var files = records.Select(r => r.ToBytes()).ToList();
        var content = MatchContent.Load(Launcher.ContentFolder, new Carena.Engine.Hosting.EngineLog());
        foreach (var f in files)
            verifier.Verify(f); // warm
        long Bytes(Action a)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            a();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        double decode = 0, verify = 0, build = 0, copy = 0, frames = 0, steps = 0;
        foreach (var (record, file) in records.Zip(files))
        {
            decode += Bytes(() => RunRecord.FromBytes(file));
            verify += Bytes(() => verifier.Verify(record));
            copy += Bytes(() => content.Copy());
            var previous = World.CurrentOrNull;
            using var world = new World(record.Seed);
            var first = new FrameCodec.Reader(record.Frames, record.InputSize).Next();
            build += Bytes(() =>
            {
                WorldBuilder.Build(world, WorldProfile.Replay(record, Launcher.ContentFolder, first.ScreenWidth, first.ScreenHeight));
                MatchScene.Build(world, content.Copy());
            });
            var input = Carena.Engine.Input.InputState.Of(world);
            var reader = new FrameCodec.Reader(record.Frames, record.InputSize);
            var marks = new List<string>();
            frames += Bytes(() =>
            {
                long start = GC.GetAllocatedBytesForCurrentThread(), at = 0;
                for (int i = 0; i < record.FrameCount; i++)
                {
                    var f = reader.Next();
                    input.ReadRaw(reader.Input, reader.Typed);
                    at += world.RunFrame(f.Delta);
                    if (i is 0 or 1 or 2 or 5 or 10 or 30 or 100 or 300 or 1000 or 3000 or 10000)
                        marks.Add($"{i + 1}:{(GC.GetAllocatedBytesForCurrentThread() - start) / 1e3:0}K@{at}");
                }
                steps += at;
            });
            if (record == records[0])
                output.WriteLine("A replay's frames, bytes allocated up to frame N (N:bytes@steps; the first frame starts the match): " + string.Join(" ", marks));
            previous?.MakeCurrent();
        }
        int n = records.Count;
        using (var ticks = new AllocationTicks())
        {
            foreach (var r in records)
                verifier.Verify(r);
            output.WriteLine($"What {records.Count} replays allocate, by type (the runtime's allocation samples):");
            ticks.Print(output, 25);
        }
        output.WriteLine($"Per record of {records.Average(r => r.SessionSeconds):0} s ({steps / n:0} steps): verify allocates {verify / n / 1e6:0.00} MB; " +
                         $"decoding the file {decode / n / 1e6:0.00} MB, the world's build {build / n / 1e6:0.00} MB (the content's copy {copy / n / 1e3:0.0} KB), " +
                         $"its frames {frames / n / 1e6:0.00} MB ({frames / steps:0} B a step).");
    }

    private static async Task PrintSendToVerified(TextWriter output)
    {
        var records = SendToVerdict.Records();
        string folder = Directory.CreateTempSubdirectory("carena-replay-bench-").FullName;
        var keys = Korrin.API.SDKSettings.Read(Launcher.ContentFolder);
        await using (var server = await SendToVerdict.StartServerAsync(folder, keys, "carena"))
        {
            var (times, _) = await SendToVerdict.SendAsync(server, keys, "carena", records);
            output.WriteLine($"{records.Count} sends with records in a second (sessions of {records.Average(r => r.SessionSeconds):0} s): send to verdict median " +
                             $"{times[times.Count / 2]:0} ms, 95th percentile {times[(int)(times.Count * 0.95)]:0} ms, longest {times[^1]:0} ms.");
        }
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
        // Warm: every record, then until the runtime's background compiler has nothing left to do. The world's build
        // calls most of its methods once a record, so they reach their final tier only after some 60 records (about
        // 8 s); measured before that, a quarter of the CPU is the compiler's. Three seconds of replays in a row that
        // keep it busy under 2 % of the time end the warm-up.
        foreach (var r in records)
            verifier.Verify(r);
        var warm = Stopwatch.StartNew();
        for (int i = 0, quiet = 0; quiet < 3 && warm.Elapsed.TotalSeconds < 60;)
        {
            double compiler = CompilerSeconds();
            var second = Stopwatch.StartNew();
            while (second.Elapsed.TotalSeconds < 1)
                verifier.Verify(records[i++ % records.Count]);
            quiet = CompilerSeconds() - compiler < 0.02 * second.Elapsed.TotalSeconds ? quiet + 1 : 0;
        }
        output.WriteLine($"Warm after {warm.Elapsed.TotalSeconds:0} s of replays.");
        double playSeconds = records.Average(r => r.SessionSeconds);
        var process = Process.GetCurrentProcess();
        var threads0 = ThreadTimes();
        var cpu0 = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        int n = 0;
        while (watch.Elapsed.TotalSeconds < 5 || n < records.Count)
            verifier.Verify(records[n++ % records.Count]);
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds / n;
        double wall = watch.Elapsed.TotalSeconds / n;
        var others = ThreadTimes().Select(t => (t.Key.Name, Seconds: t.Value - threads0.GetValueOrDefault(t.Key))).Where(t => t.Seconds > 0)
            .GroupBy(t => t.Name, (name, ts) => (Name: name, Seconds: ts.Sum(t => t.Seconds))).OrderByDescending(t => t.Seconds).Take(5);
        output.WriteLine("CPU per record by thread: " + string.Join(", ", others.Select(t => $"{t.Name} {t.Seconds * 1000 / n:0.0} ms")));
        // Batch latency is the collector without background collections (not concurrent).
        output.WriteLine($"Collector: {(GCSettings.IsServerGC ? "server" : "workstation")}, latency mode {GCSettings.LatencyMode}.");
        output.WriteLine($"One warm verifier thread: {wall * 1000:0.0} ms wall, {cpu * 1000:0.0} ms CPU per record of {playSeconds:0} s of session " +
                         $"({cpu * 300 / playSeconds:0.000} s of one core per 5 min of play, {playSeconds / wall:0} x real time).");
        foreach (int threads in new[] { 1, 4, Environment.ProcessorCount }.Distinct())
        {
            int done = 0;
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            var paused = GC.GetTotalPauseDuration();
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
            output.WriteLine($"{threads} thread(s): {perSecond:0.0} records of {playSeconds:0} s a second ({perSecond * playSeconds / 3600:0.0} hours of play a second); " +
                             $"collections {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} (gen 0/1/2), " +
                             $"paused {(GC.GetTotalPauseDuration() - paused).TotalSeconds / clock.Elapsed.TotalSeconds:P0} of the time, " +
                             $"heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1e6:0} MB, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:0} MB.");
        }
    }

    // The CPU seconds of the runtime's background compiler thread so far (0 where /proc is missing).
    private static double CompilerSeconds() => ThreadTimes().Where(t => t.Key.Name.StartsWith(".NET Tiered", StringComparison.Ordinal)).Sum(t => t.Value);

    // Each thread of the process (Linux: /proc) by id and name, with the CPU seconds it used so far.
    private static Dictionary<(int Id, string Name), double> ThreadTimes()
    {
        var times = new Dictionary<(int, string), double>();
        if (!Directory.Exists("/proc/self/task"))
            return times;
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                string[] fields = stat[(close + 2)..].Split(' ');
                // utime and stime, the 14th and 15th fields, in clock ticks (100 a second).
                double seconds = (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
                times[(int.Parse(Path.GetFileName(task), System.Globalization.CultureInfo.InvariantCulture), stat[(open + 1)..close])] = seconds;
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return times;
    }

    // The runtime's allocation ticks (one per about 100 KB allocated) by type: a sample of where the bytes go.
    private sealed class AllocationTicks : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, long> _bytes = [];

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.Payload is null)
                return;
            int type = e.PayloadNames!.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
            string name = e.Payload[type] as string ?? "?";
            lock (_bytes)
                _bytes[name] = _bytes.GetValueOrDefault(name) + Convert.ToInt64(e.Payload[amount], System.Globalization.CultureInfo.InvariantCulture);
        }

        public void Print(TextWriter output, int top)
        {
            lock (_bytes)
            {
                long all = Math.Max(1, _bytes.Values.Sum());
                foreach (var (name, bytes) in _bytes.OrderByDescending(p => p.Value).Take(top))
                    output.WriteLine($"  {bytes * 100.0 / all,5:0.0} %  {name}");
            }
        }
    }
}
