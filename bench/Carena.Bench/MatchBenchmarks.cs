using BenchmarkDotNet.Attributes;
using Carena.Engine.Hosting;
using Carena.Engine.Services;
using Carena.Game;
using Korrin.Module.Cache;

namespace Carena.Bench;

/// <summary>
/// The whole match simulated headless: the game scene built by <see cref="MatchScene"/> from the played tuning,
/// bots driving behind the menu, eating, fighting and being replaced; one frame per physics step.
/// </summary>
/// <remarks>
/// Each invocation runs <see cref="StepsPerInvoke"/> steps, so the mean is the time of one step and the
/// allocation the bytes of one step. The scene is warmed up first, so every buffer, pool and grid cell the
/// cars visit exists and the figures are those of the steady state.
/// </remarks>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private const int StepsPerInvoke = 20;

    public enum Match
    {
        /// <summary>The default arena (300 × 300) with 10 bots and 1,000 food.</summary>
        Bots10Food1k,

        /// <summary>The default arena with 200 bots and 100,000 food.</summary>
        Bots200Food100k,
    }

    private HeadlessHost _host = null!;

    [Params(Match.Bots10Food1k, Match.Bots200Food100k)]
    public Match Scene { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var (bots, food, warmUp) = Scene == Match.Bots10Food1k ? (10, 1_000, 3_000) : (200, 100_000, 500);
        _host = new HeadlessHost(seed: 1);
        var world = _host.World;
        world.Services.Set<IStoredSettings>(new MemoryStoredSettings());
        var content = MatchContent.Default;
        content.MinPlayers = bots;
        content.MaxPlayers = bots + 1;
        content.NbOfFood = food;
        MatchScene.Build(world, content);
        _host.Step();
        _host.RunSteps(warmUp);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.World.Shutdown();
        DataCache.Configure(new MemoryStoredSettings());
    }

    /// <summary>One physics step of the match (with its frame: updates, routines, end-of-frame destroys).</summary>
    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public void Step() => _host.RunSteps(StepsPerInvoke);
}
