using BenchmarkDotNet.Attributes;
using Carena.Engine.Hosting;
using Carena.Engine.Services;
using Carena.Game;
using Korrin.Module.Cache;

namespace Carena.Bench;

/// <summary>
/// The whole match simulated headless: the game scene built by <see cref="MatchScene"/> from the played tuning
/// (screens included), bots driving behind the menu, eating, fighting and being replaced; one frame per step.
/// </summary>
/// <remarks>
/// <para>
/// The arena changes as a match goes on: the zone culling removes placed food each time the menu camera moves
/// to another car, and food dropped by dead cars once the pool is empty is not replaced when eaten, so a
/// long-running arena holds far less food than a fresh one. Both are measured:
/// </para>
/// <list type="bullet">
/// <item><see cref="FreshArena"/>: each iteration builds a new scene, runs <see cref="FreshWarmUpSteps"/> steps
/// (10 s of game time), then measures the next <see cref="FreshSteps"/> (20 s) while the food is still there;
/// ten such matches are played first so that the code is compiled as it will stay.</item>
/// <item><see cref="LongRun"/>: one scene warmed up for <see cref="LongWarmUpSteps"/> steps, then stepped
/// for as long as the benchmark runs: the steady state, where every buffer, pool and grid cell exists.</item>
/// </list>
/// <para>Means are per physics step and allocations are bytes per step.</para>
/// </remarks>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private const int FreshWarmUpSteps = 500;
    private const int FreshSteps = 1_000;
    private const int FreshWarmUpMatches = 10;
    private const int LongWarmUpSteps = 3_000;
    private const int LongSteps = 20;

    public enum Match
    {
        /// <summary>The default arena (300 × 300) with 10 bots and 1,000 food.</summary>
        Bots10Food1k,

        /// <summary>The default arena with 200 bots and 100,000 food.</summary>
        Bots200Food100k,
    }

    private HeadlessHost? _host;

    [Params(Match.Bots10Food1k, Match.Bots200Food100k)]
    public Match Scene { get; set; }

    /// <summary>
    /// Plays a number of fresh matches before the first iteration. Every iteration builds a new scene and runs
    /// only 1,500 steps, so the three warm-up iterations of a short job end while the runtime is still compiling
    /// the match's code to its final tier: the iterations then get faster one after the other (70 µs down to
    /// 14 µs a step in a run of eleven).
    /// </summary>
    [GlobalSetup(Target = nameof(FreshArena))]
    public void WarmUpFresh()
    {
        for (int i = 0; i < FreshWarmUpMatches; i++)
        {
            Build(FreshWarmUpSteps + FreshSteps);
            Cleanup();
        }
    }

    [IterationSetup(Target = nameof(FreshArena))]
    public void BuildFresh() => Build(FreshWarmUpSteps);

    [IterationCleanup(Target = nameof(FreshArena))]
    public void CleanupFresh() => Cleanup();

    [GlobalSetup(Target = nameof(LongRun))]
    public void BuildLong() => Build(LongWarmUpSteps);

    [GlobalCleanup(Target = nameof(LongRun))]
    public void CleanupLong() => Cleanup();

    /// <summary>Steps 500 to 1,500 of a new match (10 s to 30 s of game time).</summary>
    [Benchmark(OperationsPerInvoke = FreshSteps)]
    public void FreshArena() => _host!.RunSteps(FreshSteps);

    /// <summary>Steps of a match that has been running for a minute and longer.</summary>
    [Benchmark(OperationsPerInvoke = LongSteps)]
    public void LongRun() => _host!.RunSteps(LongSteps);

    private void Build(int warmUp)
    {
        var (bots, food) = Scene == Match.Bots10Food1k ? (10, 1_000) : (200, 100_000);
        _host = new HeadlessHost(seed: 1);
        var world = _host.World;
        // Offline, as the --runs matches play: the match's figures never include a start's requests.
        WorldBuilder.Build(world, WorldProfile.Bench());
        var content = MatchContent.Default;
        content.MinPlayers = bots;
        content.MaxPlayers = bots + 1;
        content.NbOfFood = food;
        MatchScene.Build(world, content);
        _host.Step();
        _host.RunSteps(warmUp);
    }

    private void Cleanup()
    {
        _host?.World.Dispose();
        _host = null;
    }
}
