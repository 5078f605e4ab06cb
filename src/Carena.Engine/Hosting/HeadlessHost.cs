using Carena.Engine.Scene;

namespace Carena.Engine.Hosting;

/// <summary>Drives a world's frame loop with a manual clock: exact, repeatable time for tests and simulations.</summary>
public sealed class HeadlessHost
{
    /// <summary>Creates a host over a new world with a seed.</summary>
    public HeadlessHost(int seed = 0, double frameDelta = 1.0 / 60.0) : this(new World(seed), frameDelta)
    {
    }

    /// <summary>Creates a host over an existing world.</summary>
    public HeadlessHost(World world, double frameDelta = 1.0 / 60.0)
    {
        World = world;
        FrameDelta = frameDelta;
        world.MakeCurrent();
    }

    /// <summary>The world being driven.</summary>
    public World World { get; }

    /// <summary>Real seconds per frame of the manual clock (1/60 unless set).</summary>
    public double FrameDelta { get; set; }

    /// <summary>Called before every frame the host runs, or null.</summary>
    public IFrameHook? Hook { get; set; }

    /// <summary>Real seconds the manual clock has advanced.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Runs some frames of <see cref="FrameDelta"/> each.</summary>
    public void Step(int frames = 1) => Step(frames, FrameDelta);

    /// <summary>Runs some frames of a given real duration each.</summary>
    public void Step(int frames, double frameDelta)
    {
        for (int i = 0; i < frames; i++)
        {
            Hook?.BeforeFrame(World, frameDelta);
            World.RunFrame(frameDelta);
            Elapsed += frameDelta;
        }
    }

    /// <summary>Runs frames of <see cref="FrameDelta"/> until at least this many real seconds have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = Elapsed + seconds - 1e-9;
        while (Elapsed < end)
            Step();
    }

    /// <summary>Runs frames until a condition holds, giving up (and returning false) after some real seconds.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Elapsed + maxSeconds;
        while (!condition())
        {
            if (Elapsed >= end)
                return false;
            Step();
        }
        return true;
    }

    /// <summary>Runs exactly this many physics steps, one per frame, as fast as the machine allows.</summary>
    /// <remarks>Each frame lasts one step of real time at the current time scale, so every frame runs one step.</remarks>
    public void RunSteps(int steps)
    {
        var time = World.Time;
        for (int i = 0; i < steps; i++)
        {
            if (time.TimeScale <= 0f)
                throw new InvalidOperationException("The game is paused (time scale 0): no physics step can run.");
            double frame = time.FixedDeltaTime / time.TimeScale;
            Hook?.BeforeFrame(World, frame);
            World.RunFrame(frame);
            Elapsed += frame;
        }
    }
}
