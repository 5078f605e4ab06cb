namespace Carena.Engine.Scene;

public sealed partial class World
{
    private double _accumulator;
    private double _lastCapWarning = double.NegativeInfinity;
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Most physics steps one frame may run; beyond that the game slows down instead of spiralling.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>Called once per frame between late update and the end-of-frame waits: where a window draws.</summary>
    public event Action<World>? Render;

    /// <summary>Called after every physics step (used by tools that watch the simulation).</summary>
    public event Action<World>? AfterStep;

    /// <summary>Called in each physics step after the components' fixed updates, before the physics pass.</summary>
    public event Action<World>? AfterFixedUpdates;

    /// <summary>Called each frame after the components' updates, before routines resume.</summary>
    public event Action<World>? AfterUpdates;

    /// <summary>Called each frame after the components' late updates, before drawing.</summary>
    public event Action<World>? AfterLateUpdates;

    /// <summary>True on the thread that created the world or last ran a frame of it: the only one that may touch objects.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs one frame of the loop for a span of real time.</summary>
    /// <returns>The number of physics steps the frame ran.</returns>
    public int RunFrame(double realDeltaSeconds)
    {
        if (!(realDeltaSeconds >= 0) || double.IsInfinity(realDeltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(realDeltaSeconds), realDeltaSeconds, "A frame lasts 0 seconds or more.");
        MakeCurrent();
        _mainThreadId = Environment.CurrentManagedThreadId;
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = (float)realDeltaSeconds;
        time.RealTimeSinceStartup += realDeltaSeconds;
        double scaled = realDeltaSeconds * time.TimeScale;
        time.FrameDelta = (float)scaled;
        time.TimeAsDouble += scaled;

        // 0. Start calls of components created before this frame.
        RunPendingStarts();

        // 1. Fixed steps.
        _accumulator += scaled;
        double step = time.FixedDeltaTime;
        int steps = 0;
        while (_accumulator + 1e-9 >= step)
        {
            if (steps == MaxStepsPerFrame)
            {
                if (time.RealTimeSinceStartup - _lastCapWarning > 5.0)
                {
                    Log.Warning($"The game cannot keep up: {_accumulator:0.000} s of physics skipped this frame.");
                    _lastCapWarning = time.RealTimeSinceStartup;
                }
                _accumulator = 0;
                break;
            }
            _accumulator -= step;
            RunFixedStep();
            steps++;
        }

        // 2. Update, then routines waiting for a frame, a time or a condition.
        RunPhase(_updaters, 1);
        RaisePhase(AfterUpdates, "The update queue");
        Routines.RunUpdatePhase();

        // 3. Late update.
        RunPhase(_lateUpdaters, 2);
        RaisePhase(AfterLateUpdates, "The late-update queue");

        // 4. Drawing, then routines waiting for the end of the frame.
        try
        {
            Render?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Drawing the frame failed");
        }
        Routines.RunEndOfFramePhase();

        // 5. Deferred destroys.
        ProcessDestroys();
        return steps;
    }

    private void RaisePhase(Action<World>? handlers, string what)
    {
        if (handlers is null)
            return;
        try
        {
            handlers(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} failed");
        }
    }

    private void RunFixedStep()
    {
        var time = Time;
        time.InFixedStep = true;
        try
        {
            time.FixedTime += time.FixedDeltaTime;
            time.StepCount++;
            RunPhase(_fixedUpdaters, 0);
            RaisePhase(AfterFixedUpdates, "The fixed-update queue");
            Physics.Step();
        }
        finally
        {
            time.InFixedStep = false;
        }
        AfterStep?.Invoke(this);
    }
}
