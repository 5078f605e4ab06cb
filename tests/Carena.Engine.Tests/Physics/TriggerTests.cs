/*
 * Checks when the physics pass reports that colliders begin or stop overlapping. A test changes
 * the scene, runs passes with Steps, and reads the log with Take, which also empties it, so each
 * Take covers what happened since the one before. An entry names the receiver first: "a+b" means a
 * was told that b entered, "a-b" that b left. Moving, disabling or relayering a collider logs
 * nothing by itself; the next pass delivers the events. Objects made with probe: false take part
 * in overlaps but write no entries.
 */
using System.Numerics;
using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void An_overlap_reports_one_enter_when_it_begins_and_one_exit_when_it_ends()
    {
        var s = new PhysicsScene();
        s.Circle("zone", 0, 0, 1f, trigger: true);
        var mover = s.Circle("mover", 5, 0, 0.5f, trigger: false);
        s.Steps();
        Assert.Empty(s.Take());

        // Placed on the trigger: nothing until the next pass, then one enter on each side, first-created side first.
        PhysicsScene.MoveTo(mover, 1.2f, 0);
        Assert.Empty(s.Take());
        s.Steps();
        Assert.Equal(["zone+mover", "mover+zone"], s.Take());

        // Staying inside, moving inside, and just touching the edge keep the one overlap.
        s.Steps(3);
        PhysicsScene.MoveTo(mover, 1.4f, 0);
        s.Steps();
        // The radii 1 and 0.5 add up to 1.5, so at this distance the circles only touch, which
        // still counts as overlapping; 1.6 is the first position outside.
        PhysicsScene.MoveTo(mover, 1.5f, 0);
        s.Steps();
        Assert.Empty(s.Take());

        PhysicsScene.MoveTo(mover, 1.6f, 0);
        // Three passes, one exit: the passes after the first must not repeat it.
        s.Steps(3);
        Assert.Equal(["zone-mover", "mover-zone"], s.Take());

        PhysicsScene.MoveTo(mover, 0, 0.5f);
        s.Steps(2);
        Assert.Equal(["zone+mover", "mover+zone"], s.Take());
    }

    /// <summary>
    /// An object that is inactive or destroyed no longer receives its own exit, but one that merely
    /// lost its collider does. The other side is told in each case.
    /// </summary>
    public static TheoryData<string, bool, bool> Endings => new()
    {
        // how the food leaves, whether the food's own object still hears the exit, whether it can come back
        { "disable collider", true, true },
        { "deactivate object", false, true },
        { "deactivate parent", false, true },
        { "destroy object", false, false },
        { "destroy collider", true, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Leaving_physics_ends_overlaps_with_exits_and_coming_back_reports_enter(string how, bool foodHears,
        bool revives)
    {
        var s = new PhysicsScene();
        var holder = new SceneObject(s.World, "holder");
        var car = s.Circle("car", 0, 0, 1f, trigger: false);
        var food = s.Circle("food", 0.5f, 0, 0.3f, trigger: true, layer: "Food", parent: holder.Transform);
        // The car's circle also covers (0.5, 0), so the queries below need this mask to see
        // whether the food itself is gone.
        int foodMask = s.World.Layers.GetMask("Food");
        var collider = food.GetComponent<CircleCollider2D>()!;
        s.Steps();
        Assert.Equal(["car+food", "food+car"], s.Take());

        switch (how)
        {
            case "disable collider": collider.Enabled = false; break;
            case "deactivate object": food.SetActive(false); break;
            case "deactivate parent": holder.SetActive(false); break;
            case "destroy object": food.Destroy(); break;
            case "destroy collider": s.World.Destroy(collider); break;
        }
        // Extra passes show that the exit is sent once and that the vanished collider brings no
        // later events.
        s.Steps(3);
        Assert.Equal(foodHears ? ["car-food", "food-car"] : ["car-food"], s.Take());
        Assert.Equal(0, s.Physics.OverlapCircle(new Vector2(0.5f, 0), 0.1f, new Collider2D[4], foodMask));
        Assert.Null(s.Physics.OverlapPoint(new Vector2(0.5f, 0), foodMask));

        // Destroyed objects and colliders cannot be switched on again, so those cases end here.
        if (!revives)
            return;
        // Undoes the matching step above. The collider has not moved, so its return alone has to
        // bring the enter.
        switch (how)
        {
            case "disable collider": collider.Enabled = true; break;
            case "deactivate object": food.SetActive(true); break;
            case "deactivate parent": holder.SetActive(true); break;
        }
        Assert.Empty(s.Take());
        s.Steps();
        Assert.Equal(["car+food", "food+car"], s.Take());
        Assert.Same(collider, s.Physics.OverlapPoint(new Vector2(0.5f, 0), foodMask));
    }

    [Fact]
    public void Switching_off_and_on_within_one_step_reports_exit_then_enter()
    {
        var s = new PhysicsScene();
        s.Circle("car", 0, 0, 1f, trigger: false);
        var zone = s.Box("zone", 0, 0, 4, 4, trigger: true).GetComponent<BoxCollider2D>()!;
        s.Steps();
        // Drops the enters of the first pass, so that the final list holds just what the switching
        // caused.
        s.Take();

        // The overlap looks the same before and after, yet leaving physics ends it. The next pass
        // therefore reports the old overlap's exits before the new one's enters.
        zone.Enabled = false;
        zone.Enabled = true;
        s.Steps();
        Assert.Equal(["car-zone", "zone-car", "car+zone", "zone+car"], s.Take());
    }

    [Fact]
    public void A_collider_created_disabled_is_neither_reported_nor_found_until_enabled()
    {
        var s = new PhysicsScene();
        s.Circle("car", 0, 0, 1f, trigger: false);
        var food = s.Circle("food", 0, 0, 0.5f, trigger: true).GetComponent<CircleCollider2D>()!;
        // Disabled before any pass has run, so the collider must not leave a first enter behind.
        food.Enabled = false;
        s.Steps(2);
        Assert.Empty(s.Take());
        var buffer = new Collider2D[4];
        Assert.Equal(1, s.Physics.OverlapCircle(Vector2.Zero, 2f, buffer));
        Assert.Equal("car", buffer[0].Name);
        Assert.Equal("car", s.Physics.Raycast(new Vector2(-5, 0), Vector2.UnitX, 10f).SceneObject!.Name);

        food.Enabled = true;
        // Queries see the enabled collider at once, while its enter event has to wait for the pass
        // below.
        Assert.Equal(2, s.Physics.OverlapCircle(Vector2.Zero, 2f, buffer));
        s.Steps();
        Assert.Equal(["car+food", "food+car"], s.Take());
    }

    [Fact]
    public void The_layer_matrix_decides_which_pairs_are_considered()
    {
        var s = new PhysicsScene();
        int player = s.Layer("Player"), food = s.Layer("Food"), zone = s.Layer("Zone");
        Assert.True(s.Physics.GetLayerCollision(player, food));
        s.Physics.SetLayerCollision(player, food, false);
        // The pair is read in the opposite order to the one it was set in: the matrix is
        // symmetric. The next two checks show that other pairs keep their setting.
        Assert.False(s.Physics.GetLayerCollision(food, player));
        Assert.True(s.Physics.GetLayerCollision(player, zone));
        Assert.True(s.Physics.GetLayerCollision(food, food));
        // Layer numbers run from 0 to 31, one for each bit of an int mask, so 32 is the first one
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Physics.SetLayerCollision(32, 0, true));

        var car = s.Circle("car", 0, 0, 1f, trigger: false, layer: "Player");
        s.Circle("item", 0.5f, 0, 0.3f, trigger: true, layer: "Food");
        s.Steps(2);
        Assert.Empty(s.Take());

        // Letting the layers meet again finds the standing overlap at the next pass; parting them ends it.
        s.Physics.SetLayerCollision(food, player, true);
        s.Steps();
        Assert.Equal(["car+item", "item+car"], s.Take());
        s.Physics.SetLayerCollision(food, player, false);
        s.Steps();
        Assert.Equal(["car-item", "item-car"], s.Take());

        // Moving an object to a layer that meets (or not) works the same way.
        car.Layer = zone;
        s.Steps();
        Assert.Equal(["car+item", "item+car"], s.Take());
        car.Layer = player;
        s.Steps();
        Assert.Equal(["car-item", "item-car"], s.Take());
    }

    [Fact]
    public void Callbacks_may_change_the_world_while_the_pass_delivers()
    {
        var s = new PhysicsScene();
        var first = s.Circle("first", -0.5f, 0, 0.6f, trigger: true);
        var second = s.Circle("second", 0.5f, 0, 0.6f, trigger: true);
        var food = s.Circle("food", 0, 0, 0.2f, trigger: true, layer: "Food", probe: false);
        food.Tag = "Bonus";
        // The eaters' circles overlap (1 apart, radii adding up to 1.2), so without this they
        // would also log each other.
        s.Physics.SetLayerCollision(0, 0, false); // the two eaters ignore each other

        // The first eater hides what it eats and spawns a marker on itself; a broken component throws.
        first.GetComponent<PhysicsProbe>()!.OnEnter = (p, other) =>
        {
            // The marker spawned below overlaps this eater too, but carries no Bonus tag. Without
            // this check each marker would hide itself and spawn another.
            if (!other.SceneObject.CompareTag("Bonus"))
                return;
            other.SceneObject.SetActive(false);
            s.Circle("spawned", -0.5f, 0, 0.1f, trigger: true, layer: "Food", probe: false);
        };
        // Sits on the same object as the probe, whose entries must still arrive: an exception is
        // logged and does not stop the pass.
        first.AddComponent<ThrowingReceiver>();

        s.Steps();
        // The second eater never hears of food that was gone before its turn.
        Assert.Equal(["first+food"], s.Take());
        Assert.Single(s.Errors);
        Assert.Contains("TriggerEnter callback", s.Errors[0]);

        s.Steps();
        Assert.Equal(["first-food", "first+spawned"], s.Take());

        // At x = 0.5 the food is 1 away from the first eater, more than their radii of 0.6 and
        // 0.2, so the second eater alone meets it.
        PhysicsScene.MoveTo(food, 0.5f, 0);
        food.SetActive(true);
        s.Steps();
        Assert.Equal(["second+food"], s.Take());
        Assert.Equal(2, s.Errors.Count); // the broken component failed on each of its two enters
        Assert.Contains(second, s.World.GetObjects());
    }

    [Fact]
    public void Still_colliders_are_not_retested()
    {
        var s = new PhysicsScene();
        for (int i = 0; i < 50; i++)
            s.Circle("food" + i, i * 2f, 0, 0.3f, trigger: true, layer: "Food", probe: false);
        var car = s.Circle("car", 0, 3, 1f, trigger: false, layer: "Player");
        s.Steps();
        // In their first pass all 51 colliders are new and get tested once each. The count is of
        // colliders, not of pairs.
        Assert.Equal(51, s.Physics.LastPassTested);
        s.Steps();
        Assert.Equal(0, s.Physics.LastPassTested);
        for (int i = 0; i < 10; i++)
        {
            // The foods are 2 apart and the radii add up to 1.3, so each stop overlaps exactly one
            // food, and ten stops give ten enters.
            PhysicsScene.MoveTo(car, i * 2f, 0.5f);
            s.Steps();
            Assert.Equal(1, s.Physics.LastPassTested);
        }
        Assert.Equal(10, s.Take().Count(l => l.StartsWith("car+food")));
    }

    /// <summary>
    /// Stands in for a faulty game component by throwing on every enter it receives.
    /// </summary>
    private sealed class ThrowingReceiver : Component
    {
        protected override void OnTriggerEnter(Collider2D other) => throw new InvalidOperationException("broken");
    }
}
