/*
 * Checks how scene transforms combine parent and child placement, how child lists behave through
 * reparenting and destruction, and how the engine's rotation helpers turn and convert angles. The
 * scene tests construct a HeadlessHost before their first SceneObject, and the destruction test
 * keeps it because destroyed objects leave the tree during a Step. Positions go through Near,
 * which allows for rounding, while angles are compared to a few decimals. The rotation tests at
 * the end call EngineMath and static Transform helpers and need no host.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Passes when the points are less than 0.0001 units apart, since rotation by sines and cosines
    /// rarely lands on exact values. A NaN coordinate fails, because a comparison with NaN is
    /// false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_placement_composes_parent_position_rotation_and_scale()
    {
        _ = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.RotationZ = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c");
        // With worldPositionStays false the child keeps its local values, so it takes on the
        // parent's turn and scale, as the rotation and scale checks below show.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);

        Near(new Vector3(8, 0, 0), child.Transform.Position); // local +y, scaled by 2, turned to -x
        Assert.Equal(90f, child.Transform.RotationZ, 3);
        Near(new Vector3(2, 2, 1), child.Transform.LossyScale);

        parent.Transform.Position = new Vector3(0, 0, 0); // moving the parent moves the child
        Near(new Vector3(-2, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void Setting_world_values_under_a_parent_and_reparenting_keep_the_world_placement()
    {
        _ = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(5, 5, 0);
        parent.Transform.RotationZ = 45;
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.Transform.Position = new Vector3(1, 2, 0);
        child.Transform.RotationZ = 30;
        Near(new Vector3(1, 2, 0), child.Transform.Position);
        Assert.Equal(30f, child.Transform.RotationZ, 3);

        var other = new SceneObject("o");
        other.Transform.Position = new Vector3(-3, 0, 0);
        // SetParent without the flag keeps the world placement, so the local position is
        // recomputed: (1, 2, 0) minus the new parent's (-3, 0, 0) gives (4, 2, 0).
        child.Transform.SetParent(other.Transform);
        Near(new Vector3(1, 2, 0), child.Transform.Position);
        Near(new Vector3(4, 2, 0), child.Transform.LocalPosition);
        Assert.Equal(30f, child.Transform.RotationZ, 3);
    }

    [Fact]
    public void Children_keep_their_order_and_find_looks_at_direct_children_only()
    {
        _ = new HeadlessHost();
        var root = new SceneObject("root");
        foreach (var n in new[] { "b", "a", "c" })
            new SceneObject(n).Transform.SetParent(root.Transform);
        var grandChild = new SceneObject("deep");
        // Child 0 is "b", the first one attached, so "deep" sits two levels below the root and
        // Find on the root must miss it.
        grandChild.Transform.SetParent(root.Transform.GetChild(0));
        Assert.Equal(["b", "a", "c"], root.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Null(root.Transform.Find("deep"));
        Assert.Same(root.Transform.GetChild(1), root.Transform.Find("a"));
        // The grandchild hangs below the root, so this would close a loop in the tree, and
        // SetParent must refuse it.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(grandChild.Transform));
    }

    [Fact]
    public void Destroyed_children_leave_their_parent_and_the_others_keep_their_order()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("root");
        var kids = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            var kid = new SceneObject("k" + i);
            kid.Transform.SetParent(root.Transform);
            kids.Add(kid);
        }
        // A destroy callback that reads the parent's children in the middle of the destroying pass.
        int seenByLast = -1;
        // The watcher sits on k7, the second of three objects destroyed before one Step. It must
        // see 9 children: k2 has already left, while k7 itself and k5 are still attached.
        kids[7].AddComponent(new ParentWatcher(n => seenByLast = n));
        kids[2].Destroy();
        kids[7].Destroy();
        kids[5].Destroy();
        host.Step();

        Assert.Equal(["k0", "k1", "k3", "k4", "k6", "k8", "k9"],
            root.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(7, root.Transform.ChildCount);
        // With k2, k5 and k7 gone, the order is k0, k1, k3, k4, k6, so index 4 is k6. A removal
        // that swapped in the last child would break this.
        Assert.Equal("k6", root.Transform.GetChild(4).SceneObject.Name);
        Assert.Null(root.Transform.Find("k5"));
        Assert.Equal(9, seenByLast);
        Assert.All(new[] { 2, 5, 7 }, i => Assert.Null(kids[i].Transform.Parent));

        // A parent destroyed with its children takes them all, and a new child goes to the end.
        var extra = new SceneObject("extra");
        extra.Transform.SetParent(root.Transform);
        Assert.Same(extra.Transform, root.Transform.GetChild(7));
        root.Destroy();
        host.Step();
        Assert.All(kids.Append(extra), k => Assert.True(k.IsDestroyed));
    }

    private sealed class ParentWatcher(Action<int> seen) : Component
    {
        /// <summary>
        /// Reads the parent during the callback, so the object must still be attached at that
        /// moment; a null Parent would throw here.
        /// </summary>
        protected override void OnDestroy() => seen(Transform.Parent!.ChildCount);
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 0f, 135f)]
    [InlineData(10f, 20f, 30f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EngineMath.FromEuler(new Vector3(x, y, z));
        var back = EngineMath.FromEuler(EngineMath.ToEuler(q));
        // Compares rotations and not angles, because different Euler triples can describe one
        // rotation. The absolute value is needed since q and -q are the same rotation, and the
        // limit allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void Turning_toward_a_rotation_moves_at_most_the_given_angle_and_snaps_when_equal()
    {
        var a = Transform.RotationAboutZ(0);
        var b = Transform.RotationAboutZ(90);
        var step = EngineMath.RotateTowards(a, b, 30);
        Assert.Equal(30f, Transform.AngleAboutZ(step), 3);
        // The allowed 120 degrees exceed the 90 between the two, so the result must be exactly b
        // with no overshoot.
        Assert.Equal(b, EngineMath.RotateTowards(a, b, 120));
        var almost = Transform.RotationAboutZ(0.01f);
        Assert.Equal(almost, EngineMath.RotateTowards(a, almost, 0.001f)); // within the 0.999999 dot: B itself
        // From 170 to -170 is 20 degrees through 180, so a step of 10 ends at 180. The sign there
        // is arbitrary, hence the absolute value.
        var wrap = EngineMath.RotateTowards(Transform.RotationAboutZ(170), Transform.RotationAboutZ(-170), 10);
        Assert.Equal(180f, MathF.Abs(Transform.AngleAboutZ(wrap)), 2); // the short way through 180
    }
}
