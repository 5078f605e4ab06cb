/*
 * Checks raycasts, circle and point overlaps, and the shapes and bodies behind them, in small
 * scenes whose answers can be worked out by hand. Most of the tests query straight after building
 * or moving objects, without stepping the physics, so they also rely on ordinary queries picking
 * up transform changes by themselves. The as-placed query is the exception: it answers from the
 * last known places and leaves them alone.
 */
using System.Numerics;
using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>A pellet at x 2.5..3.5, car V facing the origin (bumper x 4.5..5, body x 5..7), two walls.</summary>
    private static PhysicsScene Line()
    {
        var s = new PhysicsScene();
        s.Circle("pellet", 3, 0, 0.5f, trigger: true, layer: "Food");
        s.Car("V", 6, 0, heading: 90f);
        s.Circle("far", 100, 0, 0.5f, trigger: false, layer: "Wall");
        s.Circle("corner", 20, 20, 1f, trigger: false, layer: "Wall");
        return s;
    }

    /// <summary>
    /// Along +x the nearest hit depends on the mask: the pellet at 2.5, the bumper at 4.5 or the
    /// body at 5, and a ray of length 4 reaches neither bumper nor body. The diagonal row has
    /// direction (2, 2) but still measures world units: 20·√2 - 1 = 27.284. A ray starting inside
    /// the pellet hits at distance 0 with a normal opposite to its direction, and a zero direction
    /// hits nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 20f, "Trail,Player", "Bumper", 4.5f, -1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 20f, "Player", "V", 5f, -1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 20f, "", "pellet", 2.5f, -1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 4f, "Trail,Player", null, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, float.PositiveInfinity, "Wall", "far", 99.5f, -1f, 0f)]
    [InlineData(0f, 0f, 2f, 2f, 100f, "Wall", "corner", 27.284271f, -0.70710677f, -0.70710677f)]
    [InlineData(3f, 0f, 0f, 1f, 5f, "Food", "pellet", 0f, 0f, -1f)]
    [InlineData(10f, 0.25f, -1f, 0f, 20f, "Trail,Player", "V", 3f, 1f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 50f, "", null, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 50f, "", null, 0f, 0f, 0f)]
    public void Raycast_reports_the_nearest_hit_on_the_masked_layers(float ox, float oy, float dx, float dy,
        float distance, string layers, string? expected, float expectedDistance, float nx, float ny)
    {
        var s = Line();
        // A row that names no layers sets every mask bit.
        int mask = layers == "" ? ~0 : s.World.Layers.GetMask(layers.Split(','));
        var hit = s.Physics.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), distance, mask);
        Assert.Equal(expected, hit.SceneObject?.Name);
        if (expected is null)
        {
            Assert.False(hit.Hit);
            return;
        }
        Assert.Equal(expectedDistance, hit.Distance, 3);
        // The expected point needs a unit direction, because the reported distance does not scale
        // with the length of the vector passed in.
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        Assert.Equal(ox + dir.X * expectedDistance, hit.Point.X, 3);
        Assert.Equal(oy + dir.Y * expectedDistance, hit.Point.Y, 3);
        Assert.Equal(nx, hit.Normal.X, 3);
        Assert.Equal(ny, hit.Normal.Y, 3);
        // The hit names the child object that carries the collider, not the car it belongs to.
        if (expected == "Bumper")
            Assert.Equal("V", hit.SceneObject!.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void OverlapCircle_writes_at_most_the_buffer_and_counts_touching_shapes()
    {
        var s = new PhysicsScene();
        var items = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
            items.Add(s.Circle("item" + i, i * 0.5f, 0, 0.2f, trigger: true, layer: "Food", probe: false));
        // The reach is 10 + 0.5 from x = 2, so this circle at distance 10.5 just touches and
        // counts. The next one, at about 10.61, does not, which makes eleven Food hits with the
        // ten items.
        items.Add(s.Circle("edge", 12.5f, 0, 0.5f, trigger: true, layer: "Food", probe: false));
        s.Circle("beyond", 12.5f, 1.5f, 0.5f, trigger: true, layer: "Food", probe: false);
        s.Circle("other layer", 1, 0, 0.5f, trigger: false, layer: "Player", probe: false);
        int food = s.World.Layers.GetMask("Food");

        var small = new Collider2D[3];
        // The result is the number written, not the number found. Which three come back is left
        // open; they only have to be distinct and from the expected set.
        Assert.Equal(3, s.Physics.OverlapCircle(new Vector2(2, 0), 10f, small, food));
        Assert.Equal(3, small.Distinct().Count());
        Assert.All(small, c => Assert.Contains(c.SceneObject, items));

        var large = new Collider2D[20];
        Assert.Equal(11, s.Physics.OverlapCircle(new Vector2(2, 0), 10f, large, food));
        Assert.Equal(items.Select(o => o.Name).Order(), large.Take(11).Select(c => c.Name).Order());

        Assert.Equal(0, s.Physics.OverlapCircle(new Vector2(2, 0), 10f, large, s.World.Layers.GetMask("Zone")));
        // An empty buffer is valid and gives 0, while null throws.
        Assert.Equal(0, s.Physics.OverlapCircle(new Vector2(2, 0), 10f, []));
        Assert.Throws<ArgumentNullException>(() => s.Physics.OverlapCircle(Vector2.Zero, 1f, null!));
    }

    [Fact]
    public void A_query_as_placed_sees_moved_shapes_where_the_physics_last_put_them_and_moves_nothing()
    {
        var s = new PhysicsScene();
        var pellet = s.Circle("pellet", 0, 0, 0.5f, trigger: true, layer: "Food", probe: false);
        int food = s.World.Layers.GetMask("Food");
        var hits = new Collider2D[4];
        // This ordinary query settles the pellet at the origin, the place the as-placed queries
        // below must go on seeing.
        Assert.Equal(1, s.Physics.OverlapCircle(Vector2.Zero, 1f, hits, food));

        pellet.Transform.Position = new Vector3(10, 0, 0);
        // Twice: the first look leaves the moved shape where it was for the second.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(1, s.Physics.OverlapCircleAsPlaced(Vector2.Zero, 1f, hits, food));
            Assert.Equal(0, s.Physics.OverlapCircleAsPlaced(new Vector2(10, 0), 1f, hits, food));
        }
        // The game's own query brings it up to date.
        Assert.Equal(1, s.Physics.OverlapCircle(new Vector2(10, 0), 1f, hits, food));
        // The ordinary query above moved the shape for good, so the as-placed one no longer finds
        // it at the origin.
        Assert.Equal(0, s.Physics.OverlapCircleAsPlaced(Vector2.Zero, 1f, hits, food));
    }

    [Fact]
    public void Shapes_follow_the_world_scale_rotation_and_offset()
    {
        var s = new PhysicsScene();
        var parent = new SceneObject(s.World, "parent");
        parent.Transform.LocalScale = new Vector3(2, 3, 1);
        var circle = s.Circle("circle", 0, 0, 0.5f, trigger: true, parent: parent.Transform, probe: false)
            .GetComponent<CircleCollider2D>()!;
        var box = s.Box("box", 10, 0, 1, 1, trigger: true, parent: parent.Transform, probe: false)
            .GetComponent<BoxCollider2D>()!;

        // The circle takes the larger scale (radius 1.5); the box each axis (half sizes 1 and 1.5).
        Assert.True(circle.OverlapPoint(new Vector2(0, 1.45f)));
        Assert.True(circle.OverlapPoint(new Vector2(1.45f, 0)));
        Assert.False(circle.OverlapPoint(new Vector2(1.55f, 0)));
        Assert.True(box.OverlapPoint(new Vector2(10.95f, 1.45f)));
        Assert.False(box.OverlapPoint(new Vector2(11.05f, 0)));

        // Turning the parent a quarter turn swaps the box's axes; the offset (local x) turns and scales with it.
        parent.Transform.RotationZ = 90f;
        // The offset of 1 is scaled by 2 along local x and turned to point up, so the centre lies
        // 2 above the object. The 2 × 3 box becomes 3 wide and 2 high. The turn also carries the
        // box around its parent, hence the position read back below instead of a fixed one.
        box.Offset = new Vector2(1, 0);
        var centre = box.Bounds.Center;
        var boxPos = box.Transform.Position;
        Assert.Equal(boxPos.X, centre.X, 3);
        Assert.Equal(boxPos.Y + 2f, centre.Y, 3);
        Assert.Equal(3f, box.Bounds.Size.X, 3);
        Assert.Equal(2f, box.Bounds.Size.Y, 3);
        Assert.Same(box, s.Physics.OverlapPoint(new Vector2(boxPos.X + 1.45f, boxPos.Y + 2.95f)));
        Assert.Null(s.Physics.OverlapPoint(new Vector2(boxPos.X + 1.55f, boxPos.Y + 2f)));
    }

    /// <summary>
    /// Moving only an ancestor must also move the colliders below it, including when several moves
    /// happen before anyone reads the result.
    /// </summary>
    [Fact]
    public void A_collider_deep_under_a_parent_moved_again_and_again_is_found_where_it_ends_up()
    {
        var s = new PhysicsScene();
        var root = new SceneObject(s.World, "Root");
        var middle = new SceneObject(s.World, "Middle");
        middle.Transform.SetParent(root.Transform, worldPositionStays: false);
        middle.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var leaf = s.Circle("Leaf", 0f, 0f, 0.5f, trigger: true, parent: middle.Transform);
        leaf.Transform.LocalPosition = Vector3.Zero;
        var found = new Collider2D[4];
        int Find(float x, float y) => s.Physics.OverlapCircle(new Vector2(x, y), 0.1f, found);

        root.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.Equal(1, Find(10f, 2f)); // a query reads the leaf's place
        root.Transform.Position = new Vector3(20f, 0f, 0f);
        root.Transform.RotationZ = 90f; // two moves with no read between them
        // Turned by 90°, the middle's offset (0, 2) becomes (-2, 0), so the leaf is at (18, 0).
        // The point (20, 2) is where it would be if the turn had been missed.
        Assert.Equal(0, Find(20f, 2f));
        Assert.Equal(1, Find(18f, 0f));
        Assert.Same(leaf, found[0].SceneObject);
        Assert.Equal(new Vector3(18f, 0f, 0f), leaf.Transform.Position, new Vector3Near());

        root.Transform.Position = Vector3.Zero;
        middle.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        // The root is back at the origin but still turned, so the new offset (0, 5) lands at (-5,
        // 0).
        Assert.Equal(1, Find(-5f, 0f));
    }

    /// <summary>
    /// Equality within a tolerance cannot go with a hash of the coordinates, as values that compare
    /// equal must share a hash; a constant keeps that rule.
    /// </summary>
    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// The bumper has no body of its own and gets the car's; a collider with no body above it gets
    /// null.
    /// </summary>
    [Fact]
    public void The_body_of_a_collider_is_its_nearest_body_up_the_hierarchy()
    {
        var s = new PhysicsScene();
        var (car, bumper) = s.Car("car", 0, 0);
        var loose = s.Circle("loose", 9, 9, 1f, trigger: true);
        Assert.Same(car.GetComponent<Rigidbody2D>(), bumper.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        Assert.Null(loose.GetComponent<CircleCollider2D>()!.AttachedRigidbody);
    }
}
