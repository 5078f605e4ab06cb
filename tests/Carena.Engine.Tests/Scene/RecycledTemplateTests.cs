/*
 * Checks that a template marked Recycled can hand out a destroyed tree again and have it behave
 * like a fresh copy. The main test plays one script in two worlds, one reusing trees and one
 * building anew, and compares the journals written by Probe components and the snapshots taken by
 * Look. The other tests cover what surrounds reuse: new instance numbers, stale delayed destroys,
 * altered trees, the limit on kept trees and templates that are not reused. Destruction takes
 * effect at the end of a frame, so tests step the host between Destroy and the next Instantiate.
 */
using System.Collections;
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Physics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Scene;

public class RecycledTemplateTests
{
    // Every call a copy gets, with what it saw; identical lines in a world that reuses trees and one that builds
    // afresh mean the reused copies behaved as new ones.
    private sealed class Probe : Component
    {
        /// <summary>
        /// Stays null until Spawn sets it after Instantiate, so a copy's Awake and OnEnable go
        /// unrecorded. A reused tree must come back with it null again, or those calls would appear
        /// in one world's journal only.
        /// </summary>
        public Action<string>? Note;
        public string Label = "";
        public float Setting = 1f;
        public int Hits;
        /// <summary>
        /// Points at a sprite in the same tree, so restoring a copy must restore links between its
        /// components as well as plain values.
        /// </summary>
        public SpriteRenderer? Partner;

        /// <summary>
        /// The state goes into each line along with the call, so a value left over from an earlier
        /// life breaks the comparison even where the calls match. The partner's red shows 0.25 as
        /// built and nothing when there is no partner.
        /// </summary>
        private void Say(string what) =>
            Note?.Invoke($"{Label}.{what}@{World.Time.FrameCount} hits={Hits} setting={Setting} partner={Partner?.Color.R}");

        protected override void Awake() => Say("Awake");
        protected override void OnEnable() => Say("OnEnable");
        protected override void OnDisable() => Say("OnDisable");

        protected override void Start()
        {
            Say("Start");
            StartRoutine(Ticks());
        }

        protected override void Update() => Hits++;
        protected override void OnDestroy() => Say("OnDestroy");
        protected override void OnTriggerEnter(Collider2D other) => Say("Enter " + other.SceneObject.Name);
        protected override void OnTriggerExit(Collider2D other) => Say("Exit " + other.SceneObject.Name);

        /// <summary>
        /// Never ends by itself and counts in a local, so each life starts at Tick 0; a routine
        /// that outlived its copy would show up as extra ticks. Reporting every tenth pass keeps
        /// the journal short.
        /// </summary>
        private IEnumerator Ticks()
        {
            for (int i = 0; ; i++)
            {
                if (i % 10 == 0)
                    Say("Tick " + i);
                yield return null;
            }
        }
    }

    // A root with a body, a sprite, a trail, a burst of particles and a probe, and a child carrying a trigger.
    private static SceneObject BuildMark(World world)
    {
        // Play later overwrites many of the values set here with different ones, and Setting is
        // built as 5 against a field default of 1, so neither a skipped reset nor a reset to the
        // field's default goes unseen.
        var root = new SceneObject(world, "Mark") { Tag = "Effect", Layer = 3 };
        root.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        root.AddComponent<Rigidbody2D>();
        var sprite = root.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.25f, 0.5f, 0.75f, 1f);
        sprite.SortingOrder = 4;
        var trail = root.AddComponent<TrailRenderer>();
        trail.Time = 3f;
        trail.MinVertexDistance = 0.01f;
        var burst = root.AddComponent<ParticleSystem>();
        burst.PlayOnEnable = false;
        burst.RateOverTime = 0f;
        burst.MaxParticles = 20;
        var probe = root.AddComponent<Probe>();
        probe.Label = "root";
        probe.Setting = 5f;
        probe.Partner = sprite;
        var sensor = new SceneObject(world, "Sensor");
        // Keeps the local values, so the offset of 0.5 set next lies 1 unit above the root while
        // the root's scale is 2, and 0.5 once Play sets that scale to one.
        sensor.Transform.SetParent(root.Transform, worldPositionStays: false);
        sensor.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        sensor.AddComponent<CircleCollider2D>().IsTrigger = true;
        sensor.AddComponent<Probe>().Label = "sensor";
        // Built last, so Look can test that a copy's objects stand at the end of the world's list.
        // It starts off and Play switches it on, so reuse has to switch it off again.
        var idle = new SceneObject(world, "Idle");
        idle.Transform.SetParent(root.Transform, worldPositionStays: false);
        idle.SetActive(false);
        return root;
    }

    /// <summary>
    /// One world with its host, template and trigger zone. The recycled flag is the only thing that
    /// differs between the two runs; both worlds live at once, so each object is made with its
    /// world named.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public Run(bool recycled)
        {
            World = new World(seed: 3);
            Host = new HeadlessHost(World, frameDelta: 0.02);
            Template = World.AddTemplate(new Template("Mark", BuildMark) { Recycled = recycled });
            var zone = new SceneObject(World, "Zone");
            zone.Transform.Position = new Vector3(10f, 0f, 0f);
            // Covers x from 8 to 12 and y from -2 to 2, well away from the rounds' spawn points at
            // x = 0 to 3.
            var box = zone.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(4f, 4f);
            box.IsTrigger = true;
            zone.AddComponent<Probe>().Label = "zone";
            foreach (var p in zone.Components.OfType<Probe>())
                p.Note = Journal.Add;
        }

        public World World { get; }
        public HeadlessHost Host { get; }
        public Template Template { get; }
        public List<string> Journal { get; } = [];

        public SceneObject Spawn(Vector3 at)
        {
            var copy = World.Instantiate(Template, at, Quaternion.Identity);
            foreach (var p in copy.GetComponentsInChildren<Probe>(includeInactive: true))
                p.Note = Journal.Add;
            return copy;
        }

        // What a copy shows, apart from its instance numbers.
        public string Look(SceneObject copy)
        {
            var sprite = copy.GetComponent<SpriteRenderer>()!;
            var trail = copy.GetComponent<TrailRenderer>()!;
            var burst = copy.GetComponent<ParticleSystem>()!;
            var probe = copy.GetComponent<Probe>()!;
            var sensor = copy.Transform.Find("Sensor")!;
            var idle = copy.Transform.Find("Idle")!;
            return $"{copy.Name} {copy.Tag} {copy.Layer} {copy.ActiveInHierarchy} scale={copy.Transform.LocalScale} " +
                   $"at={copy.Transform.Position} color={sprite.Color} order={sprite.SortingOrder} trail={trail.PointCount}/{trail.Time} " +
                   $"particles={burst.ParticleCount} probe={probe.Hits}/{probe.Setting}/{ReferenceEquals(probe.Partner, sprite)} " +
                   $"children={copy.Transform.ChildCount} sensor={sensor.Position} idle={idle.SceneObject.ActiveSelf} " +
                   $"last={ReferenceEquals(World.GetObjects().Last(), idle.SceneObject)} found={World.Find("Sensor") is not null}";
        }

        public void Dispose() => World.Dispose();
    }

    // Copies are made, changed in every way a rule could change them, moved onto a trigger, destroyed (some with a
    // delay) and made again; the journal and the looks are compared between the two worlds.
    private static (List<string> Journal, List<string> Looks, List<SceneObject> Copies) Play(Run run)
    {
        var looks = new List<string>();
        var copies = new List<SceneObject>();
        for (int round = 0; round < 4; round++)
        {
            // The spawn point moves with the round, so a tree reused with its old position would
            // show.
            var copy = run.Spawn(new Vector3(round, 1f, 0f));
            copies.Add(copy);
            looks.Add(run.Look(copy));
            run.Host.Step(3);
            looks.Add(run.Look(copy));

            // Change what a life changes: values, settings, buffers, the hierarchy's flags.
            var sprite = copy.GetComponent<SpriteRenderer>()!;
            sprite.Color = Color.White;
            sprite.SortingOrder = 99;
            var trail = copy.GetComponent<TrailRenderer>()!;
            trail.Time = 8f;
            // Two samples at the same time with a move of 0.5 between them, far over the minimum
            // vertex distance of 0.01, give the trail points that the next life must not show.
            trail.Sample(run.World.Time.TimeAsDouble);
            copy.Transform.Position += new Vector3(0.5f, 0f, 0f);
            trail.Sample(run.World.Time.TimeAsDouble);
            copy.GetComponent<ParticleSystem>()!.Emit(7);
            copy.GetComponent<Probe>()!.Setting = -1f;
            copy.Transform.Find("Idle")!.SceneObject.SetActive(true);
            copy.Transform.LocalScale = Vector3.One;
            looks.Add(run.Look(copy));

            // Onto the trigger zone, then gone: with a delay in even rounds, at once in odd ones.
            copy.Transform.Position = new Vector3(10f, -0.5f, 0f);
            // With the scale now one, the sensor was placed 0.5 above the root, at y = 0 in the
            // middle of the zone; these frames let the trigger register it before the copy goes.
            run.Host.Step(2);
            if (round % 2 == 0)
                copy.Destroy(0.1f);
            else
                copy.Destroy();
            // The delay of 0.1 s is five frames of 0.02 s, so 12 frames see the copy gone either
            // way before the next round spawns.
            run.Host.Step(12);
        }

        // Gone while on the trigger, and a new copy made on it right after that frame: the exit the old copy left
        // comes at the next pass and must reach only the zone, never the new copy.
        var last = run.Spawn(new Vector3(10f, 0f, 0f));
        run.Host.Step(2);
        last.Destroy();
        run.Host.Step();
        copies.Add(run.Spawn(new Vector3(10f, 0f, 0f)));
        run.Host.Step(3);
        looks.Add(run.Look(copies[^1]));
        return (run.Journal, looks, copies);
    }

    [Fact]
    public void A_reused_tree_behaves_exactly_as_a_freshly_built_copy()
    {
        using var fresh = new Run(recycled: false);
        using var reused = new Run(recycled: true);

        var (freshJournal, freshLooks, freshCopies) = Play(fresh);
        var (reusedJournal, reusedLooks, reusedCopies) = Play(reused);

        Assert.Equal(freshLooks, reusedLooks);
        Assert.Equal(freshJournal, reusedJournal);
        // The fresh world made a tree per copy; the other made the first four from one tree.
        Assert.Equal(5, freshCopies.Distinct().Count());
        // Only the copies of the four rounds are checked for reuse; the fifth is made just one
        // frame after last is destroyed, and nothing is claimed about its tree.
        Assert.Single(reusedCopies.Take(4).Distinct());
        // Two equal journals could also be two empty ones; these lines prove that the trigger and
        // the routines really ran.
        Assert.Contains(freshJournal, l => l.StartsWith("zone.Enter Sensor"));
        Assert.Contains(freshJournal, l => l.StartsWith("zone.Exit Sensor"));
        Assert.Contains(freshJournal, l => l.StartsWith("sensor.Tick 10"));
    }

    [Fact]
    public void A_reused_copy_takes_new_numbers_and_comes_after_objects_made_since()
    {
        using var world = new World();
        var host = new HeadlessHost(world, frameDelta: 0.02);
        var template = world.AddTemplate(new Template("Mark", BuildMark) { Recycled = true });
        var first = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var firstSprite = first.GetComponent<SpriteRenderer>()!;
        int oldObject = first.InstanceId, oldSprite = firstSprite.InstanceId;
        first.Destroy();
        host.Step(2);
        Assert.Equal(1, world.KeptTrees(template));
        var between = new SceneObject(world, "Between").AddComponent<SpriteRenderer>();
        // Equal sorting orders leave the draw order to be settled by which sprite is newer, which
        // is what the check below needs.
        between.SortingOrder = firstSprite.SortingOrder;

        var again = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        Assert.Same(first, again);
        Assert.True(again.Alive());
        Assert.True(again.InstanceId > between.InstanceId && again.InstanceId > oldObject);
        Assert.True(firstSprite.InstanceId > oldSprite);
        // At the same drawing order it is drawn after the sprite made before it, as a new copy would be.
        var order = RenderRegistry.Of(world).GetDrawOrder().ToArray();
        Assert.True(Array.IndexOf(order, firstSprite) > Array.IndexOf(order, between));
        Assert.Equal(0, world.KeptTrees(template));
    }

    [Fact]
    public void A_delayed_destroy_asked_in_an_earlier_life_does_not_reach_the_new_copy()
    {
        using var world = new World();
        var host = new HeadlessHost(world, frameDelta: 0.02);
        var template = world.AddTemplate(new Template("Mark", BuildMark) { Recycled = true });
        var copy = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        copy.Destroy(1f); // still pending when the copy goes at once below
        copy.Destroy();
        host.Step(2);

        var again = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // 100 frames of 0.02 s make 2 s, well past the 1 s at which the old request falls due.
        host.Step(100);

        Assert.Same(copy, again);
        Assert.True(again.Alive());
    }

    /// <summary>
    /// These strings must match the case labels in the test; one without a case, as "child
    /// destroyed before" is, runs the default branch and destroys the sensor.
    /// </summary>
    public static TheoryData<string> Alterations => ["child moved out", "component destroyed before", "child destroyed before"];

    [Theory]
    [MemberData(nameof(Alterations))]
    public void A_tree_not_destroyed_whole_is_not_reused_and_its_objects_stay_missing(string alteration)
    {
        using var world = new World();
        var host = new HeadlessHost(world, frameDelta: 0.02);
        var template = world.AddTemplate(new Template("Mark", BuildMark) { Recycled = true });
        var copy = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var sensor = copy.Transform.Find("Sensor")!.SceneObject;
        var keeper = new SceneObject(world, "Keeper");
        switch (alteration)
        {
            case "child moved out": sensor.Transform.SetParent(keeper.Transform); break;
            case "component destroyed before": world.Destroy(copy.GetComponent<TrailRenderer>()); break;
            default: sensor.Destroy(); break;
        }
        // The alteration takes effect in a frame of its own, so the tree is already incomplete
        // when the whole copy is destroyed.
        host.Step();
        copy.Destroy();
        host.Step(3);

        var next = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(copy, next);
        Assert.False(copy.Alive());
        Assert.Equal(0, world.KeptTrees(template));
    }

    [Fact]
    public void At_most_a_bounded_number_of_destroyed_trees_is_kept_and_the_rest_let_go()
    {
        using var world = new World();
        var host = new HeadlessHost(world, frameDelta: 0.02);
        var template = world.AddTemplate(new Template("Mark", BuildMark) { Recycled = true });
        var copies = new List<SceneObject>();
        for (int i = 0; i < World.MaxKeptTrees + 40; i++)
            copies.Add(world.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        foreach (var c in copies)
            c.Destroy();
        host.Step(2);

        Assert.Equal(World.MaxKeptTrees, world.KeptTrees(template));
        // Asks for one copy more than can be kept: MaxKeptTrees of them come from the kept trees
        // and the last is built afresh. The 40 copies beyond the limit must stay dead.
        var again = Enumerable.Range(0, World.MaxKeptTrees + 1)
            .Select(_ => world.Instantiate(template, Vector3.Zero, Quaternion.Identity)).ToList();
        Assert.Equal(World.MaxKeptTrees, again.Intersect(copies).Count());
        Assert.All(copies.Except(again), c => Assert.False(c.Alive()));
    }

    private sealed class Holder : Component
    {
        /// <summary>
        /// The list is the field that stops this component being put back, and the warning has to
        /// name it.
        /// </summary>
        public List<int> Items = [];
    }

    [Fact]
    public void A_template_whose_components_cannot_be_put_back_builds_every_copy_afresh_and_says_why()
    {
        using var world = new World();
        var log = new ListLog();
        world.Log.AddSink(log);
        var host = new HeadlessHost(world, frameDelta: 0.02);
        var template = world.AddTemplate(new Template("Holder", w =>
        {
            var o = new SceneObject(w, "Holder");
            o.AddComponent<Holder>();
            return o;
        }) { Recycled = true });
        var first = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        first.Destroy();
        host.Step(3);

        var second = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(first, second);
        Assert.False(first.Alive());
        // Exactly one line may mention the template, though two copies are made.
        var warning = Assert.Single(log.Lines, l => l.Contains("'Holder'"));
        Assert.Contains("Items", warning);
    }

    [Fact]
    public void Copies_of_a_plain_template_are_never_reused()
    {
        using var world = new World();
        var host = new HeadlessHost(world, frameDelta: 0.02);
        // Recycled is left unset here while the destroy and the steps follow the pattern of the
        // reuse tests, so a new tree shows that reuse must be asked for.
        var template = world.AddTemplate(new Template("Mark", BuildMark));
        var first = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        first.Destroy();
        host.Step(3);

        var second = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(first, second);
        Assert.False(first.Alive());
    }

    private sealed class ListLog : ILogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(LogLevel level, string message) => Lines.Add($"{level}: {message}");
    }
}
