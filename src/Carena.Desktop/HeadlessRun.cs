using System.Diagnostics;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;
using Carena.Game;
using Korrin;

namespace Carena.Desktop;

/// <summary>One match played without a window in its own world, one physics step per frame, as fast as the machine goes.</summary>
/// <remarks>The world must be made and built (<see cref="WorldBuilder"/>) on the thread that plays it.</remarks>
public sealed class HeadlessRun
{
    private readonly MatchRecorder _recorder;
    private readonly HeadlessHost _host;
    private readonly int _seed;

    /// <summary>Builds the match scene into a built world; the autopilot drives when asked.</summary>
    public HeadlessRun(World world, MatchContent content, int seed, IFrameHook? drive)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        _seed = seed;
        Game = MatchScene.Build(world, content);
        RunJournal.Of(world)?.Attach(Game);
        _recorder = new MatchRecorder(Game);
        if (Game.GetComponent<SaveManager>() is { } save)
            save.RankSent += (score, recordId, _) => _ranked.Add(new RankedRun { Run = _ranked.Count + 1, Score = score, RecordId = recordId });
        _host = new HeadlessHost(world) { Hook = drive };
    }

    /// <summary>The match's world.</summary>
    public World World { get; }

    /// <summary>The match's coordinator.</summary>
    public GameManager Game { get; }

    private readonly List<RankedRun> _ranked = [];

    /// <summary>Where a record sent to the game's own server stands (for the report's ranked runs), or null.</summary>
    public Func<long, Korrin.Server.Replays.RecordStatus?>? RecordStatus { get; set; }

    /// <summary>Called after every physics step (a demo recorder), or null.</summary>
    public Action? AfterStep { get; set; }

    /// <summary>The physics steps of a run of so many game seconds.</summary>
    public static int StepsFor(double seconds) => (int)Math.Round(seconds / 0.02);

    // Frames a paused game may run before a step is forced on it (an hour of game time at the step's length).
    private const int MaxPausedFrames = 180_000;

    /// <summary>Steps between two calls of a progress listener.</summary>
    public const int ProgressEvery = 1000;

    /// <summary>Frames of no game time the run waited through for its start's online work (0 offline).</summary>
    public long StartUpFrames { get; private set; }

    /// <summary>Longest real time a run with a server waits for its start's online work before its first step.</summary>
    public static readonly TimeSpan StartUpWait = TimeSpan.FromSeconds(10);

    /// <summary>Plays a number of steps and reports the run; <paramref name="stepsDone"/> hears of the steps played, a batch at a time.</summary>
    public MatchReport Play(int steps, Action<int>? stepsDone = null)
    {
        World.MakeCurrent();
        SettleStartUp();
        var watch = Stopwatch.StartNew();
        for (int i = 1; i <= steps; i++)
        {
            // A paused game (the first run's tutorial) runs no physics step: frames go on until it is resumed.
            for (int paused = 0; World.Time.TimeScale == 0f && paused < MaxPausedFrames; paused++)
                _host.Step(1, World.Time.FixedDeltaTime);
            _host.RunSteps(1);
            _recorder.Sample();
            AfterStep?.Invoke();
            if (stepsDone is not null && (i % ProgressEvery == 0 || i == steps))
                stepsDone(i % ProgressEvery == 0 ? ProgressEvery : i % ProgressEvery);
        }
        watch.Stop();
        SettleSends();
        // The step's nominal length (0.02 s), not its nearest float, so 90 s reads 90 and not 89.999998.
        double step = (double)(decimal)World.Time.FixedDeltaTime;
        var report = _recorder.Report(_seed, steps, steps * step, watch.Elapsed.TotalSeconds);
        report.RankedRuns = _ranked;
        return report;
    }

    // With a server, the scores still on their way when the last step ends are let settle (frames of no game time, at
    // most StartUpWait), then the game's own server is asked for its verdicts on their records, waiting as long again.
    private void SettleSends()
    {
        if (KorrinKit.Of(World).Options.Offline)
            return;
        var clock = Stopwatch.StartNew();
        var save = Game.GetComponent<SaveManager>();
        var journal = RunJournal.Of(World);
        while (save is not null && save.rankSendPending && clock.Elapsed < StartUpWait)
        {
            Thread.Sleep(1);
            journal?.Frame(0);
            World.RunFrame(0);
        }
        if (RecordStatus is null)
            return;
        clock.Restart();
        foreach (var run in _ranked)
        {
            if (run.RecordId is not { } id)
                continue;
            while (true)
            {
                var status = RecordStatus(id);
                run.Verdict = status?.Status;
                run.ReplayedScore = status?.ReplayedScore;
                if (status is null || status.Status is not ("queued" or "claimed") || clock.Elapsed >= StartUpWait)
                    break;
                Thread.Sleep(5);
            }
            if (run.Verdict is "queued" or "claimed")
                run.Verdict = "pending";
        }
    }

    // With a server, the start's requests (the remote settings, the bots' names, the saves) are let settle before the first step:
    // frames of no game time run until they have, so the run and its report never depend on how fast the
    // server answered. The autopilot is not asked during these frames. Offline, nothing is waited for.
    private void SettleStartUp()
    {
        if (KorrinKit.Of(World).Options.Offline)
            return;
        var clock = Stopwatch.StartNew();
        long before = World.Time.FrameCount;
        // These frames are the world's too: a journal keeps them (they take no time).
        var journal = RunJournal.Of(World);
        journal?.Frame(0);
        World.RunFrame(0);
        var save = Game.GetComponent<SaveManager>();
        var liveOps = Game.GetComponent<MatchLiveOps>();
        while ((save is not null && save.onlineStartPending) || (liveOps is not null && !liveOps.Applied)
               || journal?.TicketPending == true)
        {
            if (clock.Elapsed >= StartUpWait)
            {
                World.Log.Warning($"The server did not answer the start's requests within {StartUpWait.TotalSeconds:0} s; the run starts without them.");
                break;
            }
            Thread.Sleep(1);
            journal?.Frame(0);
            World.RunFrame(0);
        }
        StartUpFrames = World.Time.FrameCount - before;
        _recorder.TakeBotNamesFromRoom();
    }
}
