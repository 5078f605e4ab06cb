using BenchmarkDotNet.Attributes;
using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Game;

namespace Carena.Bench;

/// <summary>
/// The match as a headless <c>--play</c> run plays it: the autopilot clicks Play, drives the player's car and goes
/// home after each death, with the HUD, the stick and the scoreboard live; the default tuning, one frame per step.
/// </summary>
/// <remarks>
/// <see cref="Playing"/> is the steady state of a run that has played for a minute (3,000 steps): the speed-up
/// over real time is 20 ms over the mean. A run's first steps and its start-up are measured by timing the program
/// (bench/README.md, "Start-up").
/// </remarks>
[MemoryDiagnoser]
public class PlayBenchmarks
{
    private const int WarmUpSteps = 3_000;
    private const int Steps = 20;

    private HeadlessHost? _host;

    [GlobalSetup]
    public void Build()
    {
        _host = new HeadlessHost(seed: 4) { Hook = new Autopilot() };
        var world = _host.World;
        WorldBuilder.Build(world, WorldProfile.Bench());
        MatchScene.Build(world, MatchContent.Default);
        _host.Step();
        RunSteps(WarmUpSteps);
    }

    // As a headless run plays: frames of no game time pass while the game is paused (the first run's tutorial, a
    // sponsor card), so every step counted is a physics step.
    private void RunSteps(int steps)
    {
        var host = _host!;
        for (int i = 0; i < steps; i++)
        {
            for (int paused = 0; host.World.Time.TimeScale == 0f; paused++)
            {
                if (paused == MaxPausedFrames)
                    throw new InvalidOperationException("The game stayed paused for an hour of frames.");
                host.Step(1, host.World.Time.FixedDeltaTime);
            }
            host.RunSteps(1);
        }
    }

    private const int MaxPausedFrames = 180_000;

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.World.Dispose();
        _host = null;
    }

    /// <summary>Steps of a run that has been playing for a minute and longer.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public void Playing() => RunSteps(Steps);
}
