using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Game;

namespace Carena.Bench;

/// <summary>
/// One physics step of the match per car, against <see cref="StepBaseline"/>, a plain data-oriented loop over the
/// same number of cars and pellets doing the same kinds of work (bench/README.md, "The step").
/// </summary>
/// <remarks>
/// The real step is the whole frame of a headless match at the shipped tuning (800 pellets) with the bots fixed at
/// <see cref="Cars"/> so the count per step stays constant: the match behind the menu, as a <c>--runs</c> match
/// plays, warmed up for a minute of game time. Means are per car and step; allocations are per car and step too.
/// </remarks>
[MemoryDiagnoser]
public class StepBenchmarks
{
    /// <summary>Cars in both arenas.</summary>
    public const int Cars = 10;

    /// <summary>Pellets placed at the start of both arenas (the shipped tuning's).</summary>
    public const int Pellets = 800;

    private const int WarmUpSteps = 3_000;
    private const int Steps = 50;
    private const int BlockSteps = 1_000;

    private HeadlessHost? _host;
    private StepBaseline? _baseline;

    [GlobalSetup(Target = nameof(RealStep))]
    public void BuildReal() => _host = BuildMatch(seed: 1, hook: null);

    [GlobalCleanup(Target = nameof(RealStep))]
    public void CleanupReal()
    {
        _host?.World.Dispose();
        _host = null;
    }

    [GlobalSetup(Target = nameof(PlainLoop))]
    public void BuildBaseline()
    {
        _baseline = new StepBaseline(Cars, Pellets);
        for (int i = 0; i < WarmUpSteps; i++)
            _baseline.Step();
    }

    /// <summary>A step of the match, per car.</summary>
    [Benchmark(OperationsPerInvoke = Steps * Cars)]
    public void RealStep() => _host!.RunSteps(Steps);

    /// <summary>A step of the plain loop, per car.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Steps * Cars)]
    public long PlainLoop()
    {
        var b = _baseline!;
        for (int i = 0; i < Steps; i++)
            b.Step();
        return b.Checksum;
    }

    /// <summary>A match at the shipped tuning with exactly <see cref="Cars"/> bots, warmed up for a minute.</summary>
    /// <param name="seed">The world's seed.</param>
    /// <param name="hook">The autopilot for a played match (a human car joins the bots), or null for bots only.</param>
    internal static HeadlessHost BuildMatch(int seed, IFrameHook? hook)
    {
        var host = new HeadlessHost(seed) { Hook = hook };
        var world = host.World;
        WorldBuilder.Build(world, WorldProfile.Bench());
        var content = MatchContent.Default;
        content.MinPlayers = Cars;
        content.MaxPlayers = Cars + 1;
        content.NbOfFood = Pellets;
        MatchScene.Build(world, content);
        host.Step();
        Advance(host, WarmUpSteps);
        return host;
    }

    // Physics steps; frames of no game time (a paused tutorial or sponsor card) are passed as a played run does.
    private static void Advance(HeadlessHost host, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            for (int paused = 0; host.World.Time.TimeScale == 0f; paused++)
            {
                if (paused == 180_000)
                    throw new InvalidOperationException("The game stayed paused for an hour of frames.");
                host.Step(1, host.World.Time.FixedDeltaTime);
            }
            host.RunSteps(1);
        }
    }

    /// <summary>
    /// Prints ns per car per step and bytes per step of the real step (bots only, and played by the autopilot),
    /// and the plain loop's, timed with a stopwatch over <paramref name="steps"/> steps: the quick look and the
    /// harness a sampling profiler runs.
    /// </summary>
    /// <param name="output">Where the figures go.</param>
    /// <param name="steps">Steps timed per arena.</param>
    /// <param name="only">"bots", "play" or "plain" to time one arena only (for a profile), or null for all.</param>
    public static void PrintFigures(TextWriter output, int steps, string? only)
    {
        foreach (var (label, hook) in new (string, IFrameHook?)[] { ("bots", null), ("play", new Autopilot()) })
        {
            if (only is not null && only != label)
                continue;
            var host = BuildMatch(seed: 1, hook);
            // The runtime compiles hot code to its last tier only after a pause in new compilations; pauses
            // between warm-up rounds let it, so the steps timed run the code a long replay runs.
            for (int round = 0; round < 3; round++)
            {
                Thread.Sleep(200);
                Advance(host, 1_000);
            }
            Thread.Sleep(300);
            // Where a step's time goes: up to the end of the fixed updates (starts, the cars' driving and the
            // other fixed updates), the physics pass, and the rest of the frame (updates, routines, late updates).
            long fixedTicks = 0, physicsTicks = 0, frameStart = 0, fixedEnd = 0, physicsEnd = 0, restTicks = 0;
            Action<Carena.Engine.Scene.World> afterFixed = _ => fixedEnd = Stopwatch.GetTimestamp();
            Action<Carena.Engine.Scene.World> afterStep = _ => physicsEnd = Stopwatch.GetTimestamp();
            host.World.AfterFixedUpdates += afterFixed;
            host.World.AfterStep += afterStep;
            long cars = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            // Blocks of steps, so a machine shared with other work shows in the spread and the median holds.
            var blocks = new List<double>();
            long blockStart = Stopwatch.GetTimestamp(), blockCars = 0;
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++)
            {
                frameStart = Stopwatch.GetTimestamp();
                Advance(host, 1);
                long frameEnd = Stopwatch.GetTimestamp();
                fixedTicks += fixedEnd - frameStart;
                physicsTicks += physicsEnd - fixedEnd;
                restTicks += frameEnd - physicsEnd;
                int n = GameManager.Instance.roomManager.players.Count;
                cars += n;
                blockCars += n;
                if ((i + 1) % BlockSteps == 0)
                {
                    blocks.Add((frameEnd - blockStart) * 1e9 / Stopwatch.Frequency / blockCars);
                    blockStart = Stopwatch.GetTimestamp();
                    blockCars = 0;
                }
            }
            clock.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            host.World.AfterFixedUpdates -= afterFixed;
            host.World.AfterStep -= afterStep;
            double ns = clock.Elapsed.TotalNanoseconds;
            double perCar = 1e9 / Stopwatch.Frequency / cars;
            output.WriteLine($"real step ({label}): {ns / cars:0.0} ns per car per step, {(double)cars / steps:0.00} cars, " +
                             $"{ns / steps / 1000:0.00} µs per step, {(double)bytes / steps:0} bytes per step");
            blocks.Sort();
            if (blocks.Count > 0)
                output.WriteLine($"  blocks of {BlockSteps} steps: fastest {blocks[0]:0.0}, median {blocks[blocks.Count / 2]:0.0} ns per car per step");
            output.WriteLine($"  per car: fixed updates {fixedTicks * perCar:0.0} ns, physics {physicsTicks * perCar:0.0} ns, " +
                             $"rest of the frame {restTicks * perCar:0.0} ns");
            host.World.Dispose();
        }

        if (only is not null && only != "plain")
            return;
        var baseline = new StepBaseline(Cars, Pellets);
        for (int i = 0; i < WarmUpSteps; i++)
            baseline.Step();
        for (int round = 0; round < 3; round++)
        {
            Thread.Sleep(200);
            for (int i = 0; i < 1_000; i++)
                baseline.Step();
        }
        Thread.Sleep(300);
        var plainBlocks = new List<double>();
        var watch = Stopwatch.StartNew();
        long plainStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            baseline.Step();
            if ((i + 1) % BlockSteps == 0)
            {
                long now = Stopwatch.GetTimestamp();
                plainBlocks.Add((now - plainStart) * 1e9 / Stopwatch.Frequency / (BlockSteps * Cars));
                plainStart = now;
            }
        }
        watch.Stop();
        plainBlocks.Sort();
        output.WriteLine($"plain loop: {watch.Elapsed.TotalNanoseconds / ((double)steps * Cars):0.0} ns per car per step " +
                         $"(checksum {baseline.Checksum})");
        if (plainBlocks.Count > 0)
            output.WriteLine($"  blocks of {BlockSteps} steps: fastest {plainBlocks[0]:0.0}, median {plainBlocks[plainBlocks.Count / 2]:0.0} ns per car per step");
    }
}
