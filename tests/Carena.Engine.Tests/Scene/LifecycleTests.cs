/*
 * Checks when and in what order a world calls its components' lifecycle methods, and when
 * destroyed objects really go. Tests build a HeadlessHost first, then scene objects, then advance
 * whole frames with Step and mostly compare lines that Recorder components wrote to a journal. A
 * line ends in the frame count, which is 0 until the first Step and keeps its value between steps,
 * so the stamp tells in or after which frame a call came. Small private components cover what a
 * Recorder can't see.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Creation_calls_run_at_once_and_start_waits_for_the_next_frame()
    {
        // A frame of 0.02 s yields exactly one FixedUpdate in the journals below; the tests on the
        // default delta compare no fixed updates.
        var host = new HeadlessHost(frameDelta: 0.02);
        var journal = new List<string>();
        var o = new SceneObject("a");
        o.AddComponent(new Recorder { Journal = journal, Label = "a" });
        Assert.Equal(["a.Awake@0", "a.OnEnable@0"], journal);

        host.Step();
        Assert.Equal(["a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.FixedUpdate@1", "a.Update@1", "a.LateUpdate@1"], journal);
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame_before_its_first_update()
    {
        var host = new HeadlessHost(frameDelta: 0.02);
        var journal = new List<string>();
        var spawner = new SceneObject("spawner").AddComponent(new Recorder { Journal = journal, Label = "s" });
        spawner.OnUpdate = r =>
        {
            // Limits the spawn to frame 1; without it frame 2 would add a second child whose lines
            // also begin with c.
            if (r.World.Time.FrameCount == 1)
                new SceneObject("child").AddComponent(new Recorder { Journal = journal, Label = "c" });
        };
        host.Step(2);
        var c = journal.Where(l => l.StartsWith("c.")).ToList();
        Assert.Equal(["c.Awake@1", "c.OnEnable@1", "c.Start@2", "c.FixedUpdate@2", "c.Update@2", "c.LateUpdate@2"], c);
    }

    [Fact]
    public void Starts_and_updates_follow_creation_order()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var first = new SceneObject("GameManager").AddComponent(new Recorder { Journal = journal, Label = "gm" });
        var second = new SceneObject("RoomManager").AddComponent(new Recorder { Journal = journal, Label = "room" });
        host.Step();
        var starts = journal.Where(l => l.Contains("Start")).ToList();
        Assert.Equal(["gm.Start@1", "room.Start@1"], starts);
        // The leading dot matters: ".Update" matches gm.Update@1 but not gm.FixedUpdate@1 or
        // gm.LateUpdate@1.
        var updates = journal.Where(l => l.Contains(".Update")).ToList();
        Assert.Equal(["gm.Update@1", "room.Update@1"], updates);
        Assert.NotNull(first);
        Assert.NotNull(second);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost(frameDelta: 0.02);
        var journal = new List<string>();
        var victim = new SceneObject("victim");
        victim.AddComponent(new Recorder { Journal = journal, Label = "v" });
        var killer = new SceneObject("killer").AddComponent(new Recorder { Journal = [], Label = "k" });
        host.Step();
        // The victim was created first, so its Update in frame 2 has already run when this fires;
        // the LateUpdate that follows is what shows that Destroy leaves the object working until
        // the frame ends.
        killer.OnUpdate = _ => victim.Destroy();
        journal.Clear();
        host.Step();
        // The victim still gets its late update in the frame that destroyed it, then is gone.
        Assert.Equal(["v.FixedUpdate@2", "v.Update@2", "v.LateUpdate@2", "v.OnDisable@2", "v.OnDestroy@2"], journal);
        Assert.False(victim.Alive());
        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.Destroy();
        Assert.True(child.Alive());
        host.Step();
        Assert.False(parent.Alive());
        Assert.False(child.Alive());
    }

    [Fact]
    public void Destroyed_objects_vanish_from_lookups_at_once_and_from_the_list_in_later_sweeps()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var objects = new List<SceneObject>();
        for (int i = 0; i < 80; i++)
            objects.Add(new SceneObject("o" + i) { Tag = "T" });
        // Index 7 lies outside the range 20 to 28 destroyed later, so the two batches add up to
        // ten different objects. It also gets the only Recorder in this world, which makes the
        // lookup by type below a clear test.
        var gone = objects[7];
        gone.AddComponent<Recorder>();
        gone.Destroy();
        host.Step();

        // One destroyed object among 80 stays listed for now, but nothing finds it.
        Assert.Equal(80, world.ListedObjectCount);
        Assert.Null(world.Find("o7"));
        Assert.DoesNotContain(gone, world.GetObjects(includeHidden: true));
        Assert.DoesNotContain(gone, world.FindAllWithTag("T"));
        Assert.Null(world.FindObjectOfType<Recorder>());
        Assert.Equal(79, world.GetObjects().Count());

        // Once an eighth of the list is destroyed, the list is swept.
        for (int i = 20; i < 29; i++)
            objects[i].Destroy();
        // Ten of 80 are now destroyed, the earlier one and these nine, which is exactly an eighth,
        // so this frame sweeps the list down to 70. One of 80 was below that share.
        host.Step();
        Assert.Equal(70, world.ListedObjectCount);
        Assert.Equal(70, world.GetObjects().Count());
        Assert.Same(objects[79], world.Find("o79"));
    }

    /// <summary>
    /// The default frame lasts 1/60 s and frame n begins at n/60 s. A delay of 0.51 s is 30.6
    /// frames, so frame 31 is the first to begin at or past it. The object must outlive frame - 1
    /// steps and be gone after one more.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]  // frame 30 begins at exactly 0.5 s of game time
    [InlineData(1.0f, 60)]
    [InlineData(0.51f, 31)]
    public void A_delayed_destroy_happens_at_the_end_of_the_first_frame_at_or_past_its_time(float delay, int frame)
    {
        var host = new HeadlessHost();
        var o = new SceneObject("o");
        o.Destroy(delay);
        host.Step(frame - 1);
        Assert.True(o.Alive());
        host.Step();
        Assert.False(o.Alive());
    }

    [Fact]
    public void Delayed_destroys_each_go_at_their_own_time_in_the_order_they_were_asked()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        SceneObject Make(string name)
        {
            var o = new SceneObject(name);
            o.AddComponent(new Recorder { Journal = journal, Label = name });
            return o;
        }
        var late = Make("late");
        var first = Make("first");
        var gone = Make("gone");
        var second = Make("second");
        // The delays of 1 s, 0.5 s, 0.75 s and 0.5 s make the due order differ from the asking
        // order; first and second tie and must go in the order asked.
        late.Destroy(1f);
        first.Destroy(0.5f);
        gone.Destroy(0.75f);
        second.Destroy(0.5f);
        host.Step();
        gone.Destroy(); // goes at once; its delayed destroy later finds it gone
        host.Step();
        Assert.False(gone.Alive());

        // Two frames have run, so this brings the count to 29, which begins at about 0.483 s,
        // short of 0.5 s.
        host.Step(27);
        Assert.True(first.Alive() && second.Alive());
        host.Step(); // frame 30 begins at 0.5 s
        Assert.False(first.Alive() || second.Alive());
        Assert.True(late.Alive());
        Assert.Equal(["first.OnDisable@30", "second.OnDisable@30"], journal.Where(l => l.Contains("OnDisable@30")).ToList());
        host.Step(29);
        Assert.True(late.Alive());
        host.Step();
        Assert.False(late.Alive());
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent(new Recorder { Journal = journal, Label = "c" });
        host.Step();
        journal.Clear();
        // OnDisable runs inside this call, with the frame count still at 1; the later
        // SetActive(true) comes after frame 2 and so stamps OnEnable@2. The child's own flag stays
        // true, which is why reactivating the parent is enough to bring it back.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Step();
        parent.SetActive(true);
        host.Step();
        Assert.Equal(["c.OnDisable@1", "c.OnEnable@2"], journal.Where(l => l.Contains("able")).ToList());
        // No frame calls while inactive (frame 2), frame calls again in frame 3.
        Assert.DoesNotContain("c.Update@2", journal);
        Assert.Contains("c.Update@3", journal);
    }

    [Fact]
    public void Components_created_inactive_wake_on_first_activation()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var o = new SceneObject("o");
        // Must come before AddComponent, which on an active object runs Awake and OnEnable before
        // it returns.
        o.SetActive(false);
        o.AddComponent(new Recorder { Journal = journal, Label = "o" });
        host.Step();
        Assert.Empty(journal);
        o.SetActive(true);
        Assert.Equal(["o.Awake@1", "o.OnEnable@1"], journal);
        host.Step();
        Assert.Contains("o.Start@2", journal);
    }

    [Fact]
    public void Instantiate_builds_the_whole_tree_before_any_creation_call()
    {
        var host = new HeadlessHost();
        var seen = new List<string>();
        var template = new Template("car", w =>
        {
            var root = new SceneObject(w, "car");
            // The probe is added before the bumper exists. Were Awake run inside AddComponent
            // here, it would find no children and seen would stay empty; Instantiate holds the
            // creation calls back until the build function has returned its root.
            root.AddComponent(new Probe { Seen = seen });
            var bumper = new SceneObject(w, "Bumper");
            bumper.Transform.SetParent(root.Transform);
            bumper.Transform.LocalPosition = new Vector3(0, 1, 0);
            return root;
        });
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        // Position and rotation are in world space: the car ends at (3, 4, 0) although its new
        // parent stands at (10, 0, 0).
        var car = host.World.Instantiate(template, new Vector3(3, 4, 0), Transform.RotationAboutZ(90), holder.Transform);
        Assert.Equal(["Bumper"], seen); // Awake saw its child already in place
        Assert.Equal(holder.Transform, car.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 0), car.Transform.Position);
        // The local offset (0, 1, 0) turns into (-1, 0, 0), which added to (3, 4, 0) gives (2, 4,
        // 0); the comparison allows for rounding at four decimals.
        var bumperPos = car.Transform.Find("Bumper")!.Position;
        Assert.Equal(2f, bumperPos.X, 4);  // local +y turned by 90 degrees points along -x
        Assert.Equal(4f, bumperPos.Y, 4);
    }

    [Fact]
    public void Objects_built_from_a_creation_call_get_their_own_calls_once_each()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var inner = new Template("inner", w =>
        {
            var o = new SceneObject(w, "inner");
            o.AddComponent(new Recorder { Journal = journal, Label = "inner" });
            return o;
        });
        var outer = new Template("outer", w =>
        {
            var o = new SceneObject(w, "outer");
            // Spawner is added ahead of the Recorder, so its Awake runs first and the nested
            // Instantiate finishes inner's creation calls before outer's Recorder gets its own.
            // That gives the inner-before-outer order expected below.
            o.AddComponent(new Spawner { Inner = inner });
            o.AddComponent(new Recorder { Journal = journal, Label = "outer" });
            return o;
        });
        host.World.Instantiate(outer, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(["inner.Awake@0", "inner.OnEnable@0", "outer.Awake@0", "outer.OnEnable@0"], journal);
        host.Step();
        Assert.Single(journal, "outer.Start@1");
        Assert.Single(journal, "inner.Start@1");
    }

    private sealed class Spawner : Component
    {
        public Template? Inner { get; set; }

        protected override void Awake() => World.Instantiate(Inner!, Vector3.Zero, Quaternion.Identity);
    }

    private sealed class Probe : Component
    {
        public List<string> Seen { get; set; } = [];

        protected override void Awake()
        {
            foreach (var c in Transform.Children)
                Seen.Add(c.SceneObject.Name);
        }
    }

    [Fact]
    public void An_exception_in_a_frame_call_is_logged_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var sink = new ListSink();
        host.World.Log.AddSink(sink);
        var journal = new List<string>();
        // Created first, so its Update throws before good gets its turn; good.Update@1 in the
        // journal then proves that the frame went on past the exception.
        new SceneObject("bad").AddComponent(new Recorder { Journal = journal, Label = "bad", OnUpdate = _ => throw new InvalidOperationException("boom") });
        new SceneObject("good").AddComponent(new Recorder { Journal = journal, Label = "good" });
        host.Step();
        Assert.Contains("good.Update@1", journal);
        Assert.Contains(sink.Lines, l => l.Contains("boom"));
    }
}

/// <summary>
/// Keeps log messages in memory in arrival order, each with its level in front, so tests can search
/// them by substring.
/// </summary>
public sealed class ListSink : ILogSink
{
    public List<string> Lines { get; } = [];
    public void Write(LogLevel level, string message) => Lines.Add($"{level}: {message}");
}
