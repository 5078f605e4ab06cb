/*
 * Checks how the host turns frames into fixed physics steps and game time. Each test builds a
 * headless host, adds a component that records what it sees in its callbacks, runs frames, and
 * compares the record with the world's clock. The host comes first because the scene objects are
 * created without naming a world, yet its steps have to reach them.
 */
using Carena.Engine.Hosting;
using Carena.Engine.Scene;
using Carena.Engine.Tests.Scene;

namespace Carena.Engine.Tests.Hosting;

public class FrameLoopTests
{
    /// <summary>
    /// Counts the steps and sums the delta time seen in each, so a test can tell a wrong number of
    /// steps from a wrong step length.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        public double StepTime;

        protected override void FixedUpdate()
        {
            Steps++;
            StepTime += Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(1.0f, 60, 50, 1.0)]     // one second of 60 fps frames
    [InlineData(0.5f, 60, 25, 0.5)]     // plain time scale: same step length, half the steps
    [InlineData(1.0f, 144, 50, 1.0)]    // the step count does not depend on the frame rate
    [InlineData(0f, 60, 0, 0.0)]        // paused: nothing advances
    public void Physics_steps_follow_game_time(float scale, int fps, int expectedSteps, double expectedGameTime)
    {
        var host = new HeadlessHost(frameDelta: 1.0 / fps);
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        host.World.Time.TimeScale = scale;
        // Running fps frames of 1/fps seconds covers one real second at either frame rate, so only
        // the time scale changes the expected results.
        host.Step(fps);
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.Equal(expectedGameTime, host.World.Time.TimeAsDouble, 6);
        Assert.Equal(expectedGameTime, counter.StepTime, 5);
    }

    [Fact]
    public void A_shorter_step_at_half_speed_keeps_the_step_rate_and_halves_game_time()
    {
        var host = new HeadlessHost();
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        host.World.Time.TimeScale = 0.5f;
        // At half speed one real second gives 0.5 s of game time, and 0.5 / 0.01 is again 50
        // steps.
        host.World.Time.FixedDeltaTime = 0.5f * 0.02f;
        host.Step(60);
        Assert.Equal(50, counter.Steps);
        Assert.Equal(0.5, host.World.Time.TimeAsDouble, 6);
        Assert.Equal(0.5, counter.StepTime, 5);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_step_cap_and_warns()
    {
        var host = new HeadlessHost();
        var sink = new ListSink();
        host.World.Log.AddSink(sink);
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        host.Step(1, 1.0);
        // One second holds 50 steps of 0.02 s, but only five may run in a single frame.
        Assert.Equal(5, counter.Steps);
        Assert.Contains(sink.Lines, l => l.StartsWith("Warning") && l.Contains("cannot keep up"));
        // A frame of exactly one step length adds one step; any backlog carried over would push
        // the count past six.
        host.Step(1, 0.02);
        Assert.Equal(6, counter.Steps); // the skipped time is dropped, not replayed
    }

    [Fact]
    public void Delta_time_is_the_step_inside_a_step_and_the_frame_outside()
    {
        var host = new HeadlessHost(frameDelta: 0.05);
        var probe = new SceneObject("p").AddComponent<DeltaProbe>();
        host.Step(2);
        Assert.All(probe.StepDeltas, d => Assert.Equal(0.02f, d));
        Assert.All(probe.FrameDeltas, d => Assert.Equal(0.05f, d, 5));
        // Two frames hold 0.1 s, which is five steps of 0.02 s, although one frame alone holds two
        // and a half. The remainder therefore has to carry over between frames.
        Assert.Equal(5, probe.StepDeltas.Count);
    }

    private sealed class DeltaProbe : Component
    {
        public List<float> StepDeltas { get; } = [];
        public List<float> FrameDeltas { get; } = [];

        protected override void FixedUpdate() => StepDeltas.Add(Time.DeltaTime);

        protected override void Update() => FrameDeltas.Add(Time.DeltaTime);
    }

    [Fact]
    public void RunSteps_runs_one_step_per_frame()
    {
        var host = new HeadlessHost();
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        host.RunSteps(1000);
        Assert.Equal(1000, counter.Steps);
        Assert.Equal(1000, host.World.Time.FrameCount);
        // 1000 steps of 0.02 s make 20 s.
        Assert.Equal(20.0, host.World.Time.TimeAsDouble, 6);
    }
}
