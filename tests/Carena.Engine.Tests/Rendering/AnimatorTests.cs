/*
 * Checks trigger-driven animation clips on a headless host whose clock advances by a fixed step,
 * so values and end events can be tied to exact frames. A test adds clips under trigger names,
 * lets the animator start with one host step, sets a trigger and then steps and reads the animated
 * properties. Frame 1 is spent on that start, so a clip triggered next first advances in frame 2.
 * The last tests need no host: they check easing curves and trigger name hashes directly.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so clip times add up without rounding and most
    /// values can be compared exactly.
    /// </summary>
    private const double Frame = 0.125;

    /// <summary>
    /// Ended records each finished clip as name@frame, so one list shows which clips ended, when
    /// and how often.
    /// </summary>
    private sealed class Fixture
    {
        public Fixture()
        {
            Host = new HeadlessHost(frameDelta: Frame);
            var o = new SceneObject("BoostBar");
            Sprite = o.AddComponent(new SpriteRenderer { Color = Color.White.WithAlpha(0f) });
            Animator = o.AddComponent<Animator>();
            Animator.AnimationEnded += clip => Ended.Add($"{clip.Name}@{Host.World.Time.FrameCount}");
            Host.Step(); // the animator starts
        }

        public HeadlessHost Host { get; }
        public SpriteRenderer Sprite { get; }
        public Animator Animator { get; }
        public List<string> Ended { get; } = [];
    }

    /// <summary>
    /// The 0.5 s fade takes four frames of 0.125 s. Triggered after frame 1, it shows 0.25 in frame
    /// 2 and reaches 1 in frame 5, where the end is reported. The two further steps show that the
    /// value holds and that no second end follows.
    /// </summary>
    [Fact]
    public void A_trigger_plays_its_fade_and_reports_the_end_once_at_the_clip_length()
    {
        var f = new Fixture();
        f.Animator.AddClip("FadeIn", new AnimationClip("FadeIn").Fade(0f, 1f, 0.5f));

        f.Animator.SetTrigger(Animator.StringToHash("FadeIn")); // at 0.125 s, between frames 1 and 2
        Assert.Equal(0f, f.Sprite.Alpha);

        var alphas = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            f.Host.Step();
            alphas.Add(f.Sprite.Alpha);
        }

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f, 1f], alphas);
        Assert.Equal(["FadeIn@5"], f.Ended);
        Assert.False(f.Animator.IsPlaying);
        Assert.False(f.Animator.GetTrigger("FadeIn"), "a trigger with a clip is used up");
    }

    /// <summary>
    /// With no clip to use it up, the trigger stays set across frames and repeated sets are
    /// counted. Reading it does not clear it; ResetTrigger does.
    /// </summary>
    [Fact]
    public void A_trigger_without_a_clip_is_recorded_until_reset()
    {
        var f = new Fixture();
        f.Animator.SetTrigger("ShowKill");
        f.Animator.SetTrigger("ShowKill");
        f.Host.Step(3);

        Assert.Equal(Animator.StringToHash("ShowKill"), f.Animator.LastTrigger);
        Assert.Equal(2, f.Animator.TriggerCount("ShowKill"));
        Assert.Equal(0, f.Animator.TriggerCount("FadeIn"));
        Assert.True(f.Animator.GetTrigger("ShowKill"));
        Assert.Empty(f.Ended);

        f.Animator.ResetTrigger("ShowKill");
        Assert.False(f.Animator.GetTrigger("ShowKill"));
    }

    [Fact]
    public void A_new_trigger_cuts_the_clip_short_and_a_fade_can_start_from_the_current_value()
    {
        var f = new Fixture();
        f.Animator.AddClip("FadeIn", new AnimationClip("FadeIn").Fade(0f, 1f, 0.5f));
        // FadeTo gives only the target and starts from the alpha at hand. Cut in at 0.5, it passes
        // 0.25 after one frame and reaches 0 after two, in frame 5. The interrupted FadeIn never
        // reports an end.
        f.Animator.AddClip("FadeOut", new AnimationClip("FadeOut").FadeTo(0f, 0.25f));

        f.Animator.SetTrigger("FadeIn");
        f.Host.Step(2);
        Assert.Equal(0.5f, f.Sprite.Alpha);

        f.Animator.SetTrigger("FadeOut");
        Assert.Equal(0.5f, f.Sprite.Alpha);
        f.Host.Step();
        Assert.Equal(0.25f, f.Sprite.Alpha);
        f.Host.Step(3);

        Assert.Equal(0f, f.Sprite.Alpha);
        Assert.Equal(["FadeOut@5"], f.Ended);
    }

    [Fact]
    public void A_transform_track_resting_on_its_last_key_leaves_the_transform_unmoved()
    {
        var host = new HeadlessHost(frameDelta: Frame);
        var panel = new SceneObject("Panel");
        panel.AddComponent(new SpriteRenderer { Color = Color.White.WithAlpha(0f) });
        var animator = panel.AddComponent<Animator>();
        // The scale reaches 1 at 0.25 s; the clip goes on fading in until 0.75 s.
        animator.AddClip("Show", new AnimationClip("Show").Scale(new Vector3(0.5f), Vector3.One, 0.25f).Fade(0f, 1f, 0.75f));
        host.Step();
        animator.SetTrigger("Show");
        // Read after the trigger is set, so the change seen below must come from the frames and
        // not from the start of the clip.
        int before = panel.Transform.Version;
        host.Step(2);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.NotEqual(before, panel.Transform.Version);

        // Rewriting the scale it holds would mark it moved every frame (and the UI under it changed).
        int rested = panel.Transform.Version;
        // Three more frames bring the clip to 0.625 s, so it is still fading while the scale rests
        // on its last key.
        host.Step(3);
        Assert.True(animator.IsPlaying);
        Assert.Equal(rested, panel.Transform.Version);
    }

    [Fact]
    public void An_end_handler_can_play_the_next_announcement_and_each_end_is_reported()
    {
        var host = new HeadlessHost(frameDelta: Frame);
        var panel = new SceneObject("KillPanel");
        var label = new SceneObject("Label");
        label.Transform.SetParent(panel.Transform);
        var text = label.AddComponent(new TextMesh { Text = "" });
        var animator = panel.AddComponent<Animator>();
        // The scale and slide finish at 0.25 s, but the alpha track runs on to 0.75 s and so sets
        // the clip's length. That track names Label, so it fades the child's text while the other
        // two move the panel.
        animator.AddClip("ShowKill", new AnimationClip("ShowKill")
            .Scale(new Vector3(0.5f), Vector3.One, 0.25f, Ease.OutBack)
            .Slide(new Vector3(0f, 2f, 0f), Vector3.Zero, 0.25f, Ease.OutQuad)
            .AddTrack(new AnimationTrack(AnimatedProperty.Alpha, "Label").Key(0f, 0f).Key(0.25f, 1f).Key(0.5f, 1f).Key(0.75f, 0f)));
        var queue = new Queue<string>(["Bob", "Ann"]);
        var ends = new List<long>();
        // The handler sets the same trigger again while the end of the clip is being reported. Two
        // names are queued, so the third end starts nothing and the chain stops.
        animator.AnimationEnded += _ =>
        {
            ends.Add(host.World.Time.FrameCount);
            if (queue.Count > 0)
            {
                text.Text = queue.Dequeue();
                animator.SetTrigger("ShowKill");
            }
        };
        host.Step();

        text.Text = "Eve";
        animator.SetTrigger("ShowKill");
        Assert.Equal(0f, text.Color.A);
        // Setting the trigger applies the first keys at once: the panel is already at its start
        // position before a frame has run.
        Assert.Equal(new Vector3(0f, 2f, 0f), panel.Transform.LocalPosition);
        host.Step(2);
        Assert.Equal(1f, text.Color.A);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        host.Step(20);

        // Each announcement lasts 0.75 s = 6 frames; the next starts in the frame the last one ended.
        Assert.Equal([7L, 13L, 19L], ends);
        Assert.Equal("Ann", text.Text);
        Assert.Equal(0f, text.Color.A);
    }

    /// <summary>
    /// The ease given with the second key shapes the stretch leading up to it, from value 2 at time
    /// 1 to value 4 at time 3. InQuad at t = 0.5 is read at time 2 and gives 2 + 2 · 0.25 = 2.5.
    /// Times before the first key or after the last return that key's value.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.Step, 0.99f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void Eases_shape_a_segment_between_its_keys(Ease ease, float t, float expected)
    {
        var track = new AnimationTrack(AnimatedProperty.Alpha).Key(1f, 2f).Key(3f, 4f, ease);
        Assert.Equal(2f, track.Evaluate(0f, default).X);
        Assert.Equal(2f + 2f * expected, track.Evaluate(1f + 2f * t, default).X, 5);
        Assert.Equal(4f, track.Evaluate(10f, default).X);
    }

    [Fact]
    public void String_hashes_are_stable_and_tell_names_apart()
    {
        Assert.Equal(Animator.StringToHash("FadeIn"), Animator.StringToHash("FadeIn"));
        Assert.NotEqual(Animator.StringToHash("FadeIn"), Animator.StringToHash("FadeOut"));
        Assert.NotEqual(Animator.StringToHash("ShowKill"), Animator.StringToHash("showkill"));
        // The value is part of saved scene data and tooling: it must not depend on the process.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
    }
}
