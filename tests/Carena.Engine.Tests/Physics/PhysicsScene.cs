/*
 * Sets up a headless world for physics tests and builds circles, boxes and cars in it. Each probe
 * it adds writes to the scene's single journal, so events from different objects stay in the order
 * they were heard. A test places shapes, runs steps, and then takes the journal, which empties it
 * for the next phase. The scene is also a log sink of its own world and collects the error
 * messages.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Physics;

/// <summary>A headless world with helpers that build the shapes the physics tests need.</summary>
public sealed class PhysicsScene : ILogSink
{
    public PhysicsScene()
    {
        Host = new HeadlessHost(seed: 7);
        World.Log.AddSink(this);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public PhysicsWorld2D Physics => World.Physics;
    public List<string> Journal { get; } = [];
    public List<string> Errors { get; } = [];

    public int Layer(string name) => World.Layers.NameToLayer(name);

    /// <summary>
    /// Each run frame carries exactly one physics step, so n counts both.
    /// </summary>
    public void Steps(int n = 1) => Host.RunSteps(n);

    public SceneObject Circle(string name, float x, float y, float radius, bool trigger, string layer = "Default",
        Transform? parent = null, bool probe = true)
    {
        var o = Make(name, x, y, layer, parent, probe);
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    public SceneObject Box(string name, float x, float y, float w, float h, bool trigger, string layer = "Default",
        Transform? parent = null, float rotation = 0f, bool probe = true)
    {
        var o = Make(name, x, y, layer, parent, probe);
        o.Transform.RotationZ = rotation;
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(w, h);
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>A car: a root with a body and a solid 1x2 box on "Player", a solid "Bumper" child on "Trail".</summary>
    public (SceneObject Root, SceneObject Bumper) Car(string name, float x, float y, float heading = 0f)
    {
        var root = Make(name, x, y, "Player", null, probe: true);
        root.AddComponent<Rigidbody2D>();
        root.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 2f);
        // The root's box reaches 1 ahead of its centre. The bumper is 0.5 long and centred at
        // 1.25, so it covers 1.0 to 1.5 and starts where the body ends.
        var bumper = new SceneObject(World, "Bumper");
        bumper.Transform.SetParent(root.Transform, worldPositionStays: false);
        bumper.Transform.LocalPosition = new Vector3(0f, 1.25f, 0f);
        bumper.Layer = Layer("Trail");
        bumper.AddComponent<BoxCollider2D>().Size = new Vector2(1.2f, 0.5f);
        // Every car's bumper object is called "Bumper", so the label carries the car's name to
        // tell them apart in the journal.
        bumper.AddComponent(new PhysicsProbe { Journal = Journal, Label = name + ".bumper" });
        // The bumper is a child and turns with the root: at a heading of 180 it lies 1.25 below
        // the root's centre.
        root.Transform.RotationZ = heading;
        return (root, bumper);
    }

    private SceneObject Make(string name, float x, float y, string layer, Transform? parent, bool probe)
    {
        var o = new SceneObject(World, name);
        // The parent is set before the position, so x and y are world coordinates for a child too.
        // In the other order they would be taken as an offset from the parent.
        if (parent is not null)
            o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Layer = Layer(layer);
        if (probe)
            o.AddComponent(new PhysicsProbe { Journal = Journal, Label = name });
        return o;
    }

    /// <summary>
    /// Sets the position directly; overlaps and contacts show the move only after the next step.
    /// </summary>
    public static void MoveTo(SceneObject o, float x, float y) => o.Transform.Position = new Vector3(x, y, 0f);

    /// <summary>The journal so far, then emptied.</summary>
    public string[] Take()
    {
        // Copied before clearing, because the probes hold this same list and it has to be emptied
        // rather than replaced.
        var lines = Journal.ToArray();
        Journal.Clear();
        return lines;
    }

    public void Write(LogLevel level, string message)
    {
        // Messages of other levels are dropped, so warnings do not show up among the errors.
        if (level == LogLevel.Error)
            Errors.Add(message);
    }
}
