/*
 * Checks how a Sequence runs its steps (actions, routines, delays and the steps of other
 * sequences) over the frames of a headless host. A test builds a sequence, starts it, steps the
 * host by a number of frames and compares the trace, where Mark writes a step's name and the frame
 * it ran in. Timing is thus checked to the exact frame: at 60 frames a second an action costs one
 * frame and a wait costs its seconds times 60. xUnit makes a new instance for every case, so host
 * and trace start fresh, and Dispose ends the host.
 */
using System.Collections;
using Korrin.Module.Invoke;
using Korrin.Sdk.Tests.Threading;
using Korrin.Tools.Engine;

namespace Korrin.Sdk.Tests.Invoke;

public sealed class SequenceTests : IDisposable
{
    private readonly KitHost _kit = new(); // 60 frames a second
    private readonly List<string> _trace = [];

    public void Dispose() => _kit.Dispose();

    private long Frame => _kit.World.Time.FrameCount;

    /// <summary>
    /// The frame is read when the step is called, not when it is added, so "A@62" tells when A
    /// really ran.
    /// </summary>
    private Action Mark(string name) => () => _trace.Add($"{name}@{Frame}");

    [Fact]
    public void RunRepeat_three_times_with_a_second_between_passes()
    {
        var s = Sequence.Create().AddMethod(Mark("A")).AddMethod(Mark("B"));
        s.RunRepeat(3, 0f, 1f);
        Assert.True(s.IsRunning);
        Assert.Equal(["A@0"], _trace); // the runner runs at once up to its first wait

        _kit.Step(125);
        Assert.True(s.IsRunning);
        // B ran in frame 125, but an action also uses up its frame, so the last pass ends only at
        // frame 126.
        _kit.Step();
        Assert.False(s.IsRunning);

        // A (frame) B (frame), 1 s, A B, 1 s, A B: each wait starts when the pass ends, two frames after its A.
        Assert.Equal(["A@0", "B@1", "A@62", "B@63", "A@124", "B@125"], _trace);
        _kit.Step(120);
        Assert.Equal(6, _trace.Count);
    }

    /// <summary>
    /// A count of -1 repeats until stopped, while 0 and -5 still give one pass. With count 2, delay
    /// 0.5 and rate 1 the action runs at frame 30, then at 30 + 1 for its own frame + 60 for the
    /// wait = 91.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0f, "0")]
    [InlineData(0, 0f, 0f, "0")]
    [InlineData(-5, 0f, 0f, "0")]
    [InlineData(3, 0f, 0f, "0,1,2")]
    [InlineData(2, 0.5f, 1f, "30,91")]
    [InlineData(-1, 0f, 0.5f, "0,31,62,93")]
    public void Passes_follow_the_count_the_initial_delay_and_the_rate(int repeat, float delay, float rate, string frames)
    {
        var s = Sequence.RunRepeat(() => _trace.Add(Frame.ToString()), repeat, delay, rate);
        _kit.Step(100);
        Assert.Equal(frames, string.Join(",", _trace));
        Assert.Equal(repeat == -1, s.IsRunning);
    }

    [Fact]
    public void Run_after_a_delay_calls_the_action_once_at_that_time()
    {
        Sequence.Run(Mark("closed"), 0.7f);
        // 0.7 s is 42 frames, so after 41 the action must not have run yet.
        _kit.Step(41);
        Assert.Empty(_trace);
        _kit.Step(60);
        Assert.Equal(["closed@42"], _trace);
    }

    [Fact]
    public void A_routine_step_runs_fully_on_the_first_pass_and_ends_at_once_later()
    {
        IEnumerator Routine()
        {
            _trace.Add($"routine start@{Frame}");
            yield return null;
            yield return null;
            _trace.Add($"routine end@{Frame}");
        }

        var s = Sequence.Create().AddMethod(Routine()).AddMethod(Mark("X"));
        s.RunRepeat(2, 0f, 0f);
        _kit.Step(10);
        // The end of a routine takes no frame of its own, so X follows in the same frame 2. The
        // second pass meets the same enumerator, already used up, and goes straight to X in frame
        // 3.
        Assert.Equal(["routine start@0", "routine end@2", "X@2", "X@3"], _trace);
        Assert.False(s.IsRunning);
    }

    /// <summary>
    /// A takes frame 0 and the delay lasts from frame 1 to 31, so the stop at frame 10 falls inside
    /// it. After Stop the pass still reaches B at 31; after StopNow it does not.
    /// </summary>
    [Theory]
    [InlineData(false, "A@0,B@31")]
    [InlineData(true, "A@0")]
    public void Stop_ends_after_the_pass_and_StopNow_before_the_next_step(bool now, string expected)
    {
        var s = Sequence.Create().AddMethod(Mark("A")).AddDelay(0.5f).AddMethod(Mark("B"));
        s.RunRepeat(-1, 0f, 0f);
        _kit.Step(10); // inside the delay
        if (now)
            s.StopNow();
        else
            s.Stop();
        _kit.Step(20);
        Assert.True(s.IsRunning); // the delay being waited on still finishes (at frame 31)
        _kit.Step(60);
        Assert.False(s.IsRunning);
        Assert.Equal(expected, string.Join(",", _trace));
    }

    [Fact]
    public void Create_alone_starts_nothing()
    {
        var s = Sequence.Create().AddMethod(Mark("A"));
        _kit.Step(5);
        Assert.False(s.IsRunning);
        Assert.Empty(_trace);
        Assert.Null(MainThreadExecutor.instance);
    }

    [Fact]
    public void Starting_a_sequence_makes_a_hidden_executor()
    {
        Sequence.Run(Mark("A"), 0f);
        Assert.True(MainThreadExecutor.instance!.SceneObject.Hidden);
    }

    [Fact]
    public void An_empty_sequence_repeated_forever_gives_the_frame_back_each_pass()
    {
        var s = Sequence.Create();
        s.RunRepeat(-1, 0f, 0f); // would never return if a pass over no steps took no time
        _kit.Step(3);
        Assert.True(s.IsRunning);
        s.StopNow();
        _kit.Step();
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_pass_goes_on()
    {
        IEnumerator Broken()
        {
            yield return null;
            throw new FormatException("routine broke");
        }

        var s = Sequence.Create()
            .AddMethod(() => throw new FormatException("step broke"))
            .AddMethod(Broken())
            .AddMethod(Mark("B"));
        s.Run(0f);
        _kit.Step(5);
        // The throwing action still costs frame 0. Broken starts in frame 1 and throws in frame 2,
        // and B follows in that same frame.
        Assert.Equal(["B@2"], _trace);
        Assert.False(s.IsRunning);
        Assert.Equal(2, _kit.Errors.Count);
        Assert.Contains("step broke", _kit.Errors[0]);
        Assert.Contains("routine broke", _kit.Errors[1]);
    }

    [Fact]
    public void A_sequence_with_two_runners_is_running_until_both_end()
    {
        var s = Sequence.Create().AddMethod(Mark("A"));
        s.Run(0f);
        s.Run(0.5f);
        _kit.Step(5);
        Assert.True(s.IsRunning); // the first runner has ended, the second waits
        _kit.Step(30);
        Assert.False(s.IsRunning);
        // Both runners share one list of steps but keep their own delay: 0.5 s puts the second A
        // at frame 30.
        Assert.Equal(["A@0", "A@30"], _trace);
    }

    [Fact]
    public void AddSequence_appends_the_other_steps_and_Clear_removes_all()
    {
        var inner = Sequence.Create().AddMethod(Mark("inner"));
        var outer = Sequence.Create().AddMethod(Mark("outer")).AddSequence(inner);
        outer.Run(0f);
        _kit.Step(5);
        Assert.Equal(["outer@0", "inner@1"], _trace);
        outer.Clear();
        outer.Run(0f);
        _kit.Step(5);
        // The count stays at the two entries of the first run, so the cleared sequence called
        // nothing.
        Assert.Equal(2, _trace.Count);
    }
}
