using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;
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

    /// <summary>Figures printed by "replay-figures": one core's time per five minutes of play, throughput on 1, 4 and
    /// every core, record sizes over 32 runs.</summary>
    public static void PrintFigures(TextWriter output)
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
