/*
 * Pins down the static Tools helpers: heading angles, child lookups, coordinate setters, deferred
 * destruction, time scale and opening web addresses. The angle tests are plain calls with tables
 * of expected values. The others create a HeadlessHost first, because the helpers and the scene
 * objects work on its world, and step it where a result appears at a frame's end or depends on
 * elapsed time. Child, AssertNear and RecordingOpener at the end serve these tests.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Game.Tests.Match;

public class ToolsTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Heading 0 points along +y and angles grow counterclockwise, so -x is 90 and +x is -90. The
    /// vector's length does not matter, as (-2, 2) gives 45, and neither does its z of 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-2f, 2f, 45f)]
    public void Vector3ToAngle_follows_the_heading_convention(float x, float y, float expected)
    {
        Assert.Equal(expected, Tools.vector3ToAngle(new Vector3(x, y, 7f)), Eps);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, 1f, 0f)]
    public void AngleToVector3_gives_the_unit_heading_vector(float angle, float x, float y)
    {
        var v = Tools.angleToVector3(angle);
        Assert.Equal(x, v.X, Eps);
        Assert.Equal(y, v.Y, Eps);
        Assert.Equal(0f, v.Z);
        // The round trip is compared as an angular distance because 180 and -180 are the same
        // heading but differ as numbers.
        Assert.Equal(0f, Tools.getDistanceInDegrees(angle, Tools.vector3ToAngle(v)), 1e-3f);
    }

    /// <summary>
    /// A negative argument gets 360 added to its remainder: -725 leaves -5 and gives 355. For -360
    /// the remainder is 0 and the result is 360, while 720 gives 0, so callers can meet both 0 and
    /// 360 for the same heading.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(-360f, 360f)]
    [InlineData(370f, 10f)]
    [InlineData(720f, 0f)]
    [InlineData(-725f, 355f)]
    public void ClampAngle_tests_the_sign_of_the_argument(float angle, float expected)
    {
        Assert.Equal(expected, Tools.clampAngle(angle), Eps);
    }

    /// <summary>
    /// Inputs may lie outside 0 to 360 and the result stays within 0 to 180. For 350 and 10 the
    /// plain difference is 340, and the short way round is 20.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(-90f, 270f, 0f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(45f, -45f, 90f)]
    [InlineData(720f, 30f, 30f)]
    public void GetDistanceInDegrees_is_the_unsigned_short_angle(float a, float b, float expected)
    {
        Assert.Equal(expected, Tools.getDistanceInDegrees(a, b), Eps);
    }

    /// <summary>
    /// True means the angle should grow to reach the target. From 350 to 10 it grows by 20 through
    /// the wrap. At exactly 180 apart both ways are equally long, and the tie goes to the direction
    /// that avoids the wrap: 0 to 180 gives false, 180 to 0 gives true.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, true)]
    [InlineData(10f, 350f, false)]
    [InlineData(0f, 180f, false)]
    [InlineData(180f, 0f, true)]
    [InlineData(10f, 100f, true)]
    [InlineData(100f, 10f, false)]
    public void ShouldIncrement_picks_the_short_way(float start, float target, bool expected)
    {
        Assert.Equal(expected, Tools.shouldIncrement(start, target));
    }

    [Fact]
    public void Child_lookups_see_direct_children_only_and_in_child_order()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var b = Child(root, "b");
        var c = Child(root, "b");
        // The grandchild carries the same tag and layer that the lookups on root ask for, so a
        // search that went deeper than one level would show up in the results.
        var grandchild = Child(a, "deep");
        grandchild.Tag = "Bonus";
        grandchild.Layer = host.World.Layers.NameToLayer("Food");
        b.Tag = "Bonus";
        c.Tag = "Bonus";
        a.Layer = host.World.Layers.NameToLayer("Food");
        c.Layer = a.Layer;

        // Two children are named b; the first in child order wins. The name comparison is
        // case-sensitive, as the lookup of B below finds nothing.
        Assert.Same(b, Tools.getChildWithName(root, "b"));
        Assert.Null(Tools.getChildWithName(root, "deep"));
        Assert.Null(Tools.getChildWithName(root, "B"));
        Assert.Same(b, Tools.getChildWithTag(root, "Bonus"));
        Assert.Null(Tools.getChildWithTag(a, "Untagged"));
        Assert.Equal([a, c], Tools.getChildrenOnLayer(root, "Food"));
        // An unknown layer name yields an empty result, not null or an exception.
        Assert.Empty(Tools.getChildrenOnLayer(root, "NoSuchLayer"));
    }

    [Fact]
    public void Coordinate_setters_change_one_world_or_local_value()
    {
        _ = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10f, 20f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var o = Child(parent, "o");
        o.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        // The parent's offset and scale put the object at world (10 + 2 * 1, 20 + 2 * 2, 0 + 2 *
        // 3) = (12, 24, 6), so setting world x to 0 must leave y at 24 and z at 6.
        Tools.setX(o, 0f);
        AssertNear(new Vector3(0f, 24f, 6f), o.Transform.Position);
        Tools.MoveToY(o, 30f);
        AssertNear(new Vector3(0f, 30f, 6f), o.Transform.Position);
        Tools.setY(o, 20f);
        // Seen from the parent, world (0, 20, 6) is ((0 - 10) / 2, (20 - 20) / 2, 6 / 2) = (-5, 0,
        // 3).
        AssertNear(new Vector3(-5f, 0f, 3f), o.Transform.LocalPosition);

        Tools.setLocalX(o, 4f);
        Tools.setLocalY(o, 5f);
        AssertNear(new Vector3(4f, 5f, 3f), o.Transform.LocalPosition);

        Tools.setScale(o, 1f, 2f, 3f);
        Assert.Equal(new Vector3(1f, 2f, 3f), o.Transform.LocalScale);
        Tools.setScale(o, 0.5f);
        Assert.Equal(new Vector3(0.5f), o.Transform.LocalScale);
    }

    [Fact]
    public void DestroyAllChildren_removes_the_children_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var b = Child(root, "b");
        var grandchild = Child(b, "deep");

        Tools.destroyAllChildren(root);
        // The children are still attached and alive until the frame ends, so code running in the
        // same frame must not count on an empty parent.
        Assert.Equal(2, root.Transform.ChildCount);
        Assert.False(a.IsDestroyed);

        host.Step();
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.True(grandchild.IsDestroyed);
        Assert.False(root.IsDestroyed);
    }

    [Fact]
    public void DestroyAllChildren_of_a_missing_object_does_nothing()
    {
        var host = new HeadlessHost();
        var gone = new SceneObject("gone");
        // A parentless bystander shows that a null or destroyed argument is not taken to mean the
        // top level of the scene.
        var orphan = new SceneObject("orphan");
        host.World.DestroyImmediate(gone);

        Tools.destroyAllChildren(null);
        Tools.destroyAllChildren(gone);
        host.Step();
        Assert.False(orphan.IsDestroyed);
    }

    [Fact]
    public void SetTimeScaleExact_slows_game_time_and_physics_together()
    {
        var host = new HeadlessHost(frameDelta: 1.0 / 60.0);
        var time = host.World.Time;

        host.Step(60);
        // Sixty frames of 1/60 s make one second, which at a fixed step of 0.02 s is 50 physics
        // steps.
        Assert.Equal(50, time.StepCount);
        Assert.Equal(1.0, time.TimeAsDouble, 1e-6);
        Assert.Equal(1.0, time.FixedTime, 1e-6);

        Tools.setTimeScaleExact(0.5f);
        Assert.Equal(0.5f, time.TimeScale);
        Assert.Equal(0.01f, time.FixedDeltaTime, 1e-7f);
        // At half speed one real second adds 0.5 s of game time. The fixed step shrinks with the
        // scale to 0.01 s, so that half second still takes 50 steps.
        host.Step(60);
        Assert.Equal(1.5, time.TimeAsDouble, 1e-6);
        Assert.Equal(1.5, time.FixedTime, 1e-6);
        Assert.Equal(100, time.StepCount); // steps keep their real-time rate of 50 per second
    }

    [Fact]
    public void SetTimeScaleExact_zero_pauses_and_keeps_a_valid_step()
    {
        var host = new HeadlessHost();
        var time = host.World.Time;
        Tools.setTimeScaleExact(2f);
        // Scaling the step by zero would make it 0, so a pause keeps the step of the previous
        // scale, here 0.02 * 2 = 0.04.
        Tools.setTimeScaleExact(0f);
        Assert.Equal(0f, time.TimeScale);
        Assert.Equal(0.04f, time.FixedDeltaTime, 1e-7f);

        host.Step(30);
        Assert.Equal(0, time.StepCount);
        Assert.Equal(0.0, time.TimeAsDouble);

        Tools.setTimeScaleExact(1f);
        // Leaving the pause at scale 1 brings back the 0.02 s step, shown by 50 steps in one
        // second.
        host.Step(60);
        Assert.Equal(50, time.StepCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void SetTimeScaleExact_refuses_a_bad_scale_and_changes_nothing(float speed)
    {
        var host = new HeadlessHost();
        // A scale other than the default is set first, so that a refused call that reset the time
        // to normal would also fail the test.
        Tools.setTimeScaleExact(0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Tools.setTimeScaleExact(speed));
        Assert.Equal(0.5f, host.World.Time.TimeScale);
        Assert.Equal(0.01f, host.World.Time.FixedDeltaTime, 1e-7f);
    }

    [Fact]
    public void OpenURL_hands_an_allowed_address_to_the_opener()
    {
        var host = new HeadlessHost();
        var opener = new RecordingOpener();
        var log = ErrorLog.On(host);
        host.World.Services.Set<IUrlOpener>(opener);

        Tools.openURL("https://example.org/app?id=1");
        Assert.Equal(["https://example.org/app?id=1"], opener.Opened);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each address must be stopped before the opener is reached and leave exactly one error. The
    /// last one has an accepted scheme but no host.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("notepad.exe")]
    [InlineData("https://")]
    public void OpenURL_refuses_other_addresses_with_a_logged_error(string? url)
    {
        var host = new HeadlessHost();
        var opener = new RecordingOpener();
        var log = ErrorLog.On(host);
        host.World.Services.Set<IUrlOpener>(opener);

        Tools.openURL(url);
        Assert.Empty(opener.Opened);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void OpenURL_logs_a_missing_or_failing_opener()
    {
        var host = new HeadlessHost();
        var log = ErrorLog.On(host);

        Tools.openURL("https://example.org");
        Assert.Single(log.Errors);

        // The opener's exception is caught and logged by openURL, so the count rises to two and
        // nothing reaches the caller.
        host.World.Services.Set<IUrlOpener>(new RecordingOpener { Fail = true });
        Tools.openURL("https://example.org");
        Assert.Equal(2, log.Errors.Count);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(parent.World, name);
        // Keeping the local pose lets the child take on its parent's position and scale instead of
        // being compensated for them.
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];
        public bool Fail { get; init; }

        public bool Open(string url)
        {
            if (Fail)
                throw new InvalidOperationException("no browser");
            Opened.Add(url);
            return true;
        }
    }
}
