/*
 * Checks which points a TrailRenderer records and when it drops them. Make turns rendering on,
 * because a headless world otherwise records nothing, and Drive moves the object one unit before
 * each host step, so each frame yields one point at the new place. Points carry their game time
 * and are kept oldest first, which lets the tests work out the count from trail time and frame
 * length.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Rendering;

public class TrailRendererTests
{
    /// <summary>
    /// Being exact in binary, 1/8 s puts point ages right on the trail time, where the boundary is
    /// tested.
    /// </summary>
    private const double Frame = 0.125;

    private static (HeadlessHost Host, TrailRenderer Trail) Make(float time)
    {
        var host = new HeadlessHost(frameDelta: Frame);
        var trail = new SceneObject("Tire").AddComponent(new TrailRenderer { Time = time, MinVertexDistance = 0.1f });
        RenderRegistry.Of(host.World).RenderingEnabled = true;
        return (host, trail);
    }

    /// <summary>
    /// One unit per frame is well above the 0.1 minimum distance, so no point is skipped. Moving
    /// comes before stepping, so the starting position itself is not recorded.
    /// </summary>
    private static void Drive(HeadlessHost host, TrailRenderer trail, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            trail.Transform.Position += new Vector3(1f, 0f, 0f);
            host.Step();
        }
    }

    [Fact]
    public void Points_older_than_the_trail_time_are_dropped()
    {
        var (host, trail) = Make(time: 0.5f);
        Drive(host, trail, 12); // 1.5 s, one point per frame

        double now = host.World.Time.TimeAsDouble;
        var points = trail.Points.ToArray();
        // The point from 1.0 s is exactly 0.5 s old and still counts, which makes it five points
        // and not four.
        Assert.Equal(5, points.Length); // recorded at 1.0, 1.125, 1.25, 1.375 and 1.5 s
        Assert.All(points, p => Assert.InRange(now - p.Time, 0.0, 0.5));
        Assert.Equal(trail.Transform.Position, points[^1].Position);
        Assert.True(points.Zip(points.Skip(1)).All(pair => pair.First.Time < pair.Second.Time), "oldest first");
    }

    /// <summary>
    /// The first frame records a point with nothing to compare it to; later ones are nearer than
    /// the minimum distance. The 10 s trail time keeps that point from expiring in either half.
    /// </summary>
    [Fact]
    public void A_still_object_records_one_point_and_emission_off_records_none()
    {
        var (host, trail) = Make(time: 10f);
        host.Step(10);
        Assert.Equal(1, trail.PointCount);

        trail.Emitting = false;
        Drive(host, trail, 5);
        Assert.Equal(1, trail.PointCount);
    }

    [Fact]
    public void Clear_forgets_every_point_and_the_trail_starts_afresh()
    {
        var (host, trail) = Make(time: 10f);
        Drive(host, trail, 6);
        Assert.Equal(6, trail.PointCount);

        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        // The jump must not be joined to the old path: after Clear the next point is the first of
        // a new trail.
        trail.Transform.Position = new Vector3(-20f, 5f, 0f);
        host.Step();
        Assert.Equal([new Vector3(-20f, 5f, 0f)], trail.Points.ToArray().Select(p => p.Position));
    }

    [Fact]
    public void A_long_drive_keeps_reusing_the_buffer_without_losing_order()
    {
        var (host, trail) = Make(time: 1f);
        // 400 frames far exceed 64 points, so space of expired points has to be used again. At
        // most 9 are alive at a time, so the limit itself never cuts the trail.
        trail.MaxPoints = 64;
        Drive(host, trail, 400);

        var points = trail.Points.ToArray();
        Assert.Equal(9, points.Length); // the last second: 8 frames plus the point at its start
        Assert.Equal(trail.Transform.Position.X - 8f, points[0].Position.X);
        Assert.Equal(trail.Transform.Position.X, points[^1].Position.X);
    }

    /// <summary>
    /// The old trail leaves points at positive x up to 40. None of them may turn up in the next
    /// trail, which starts at x = -50.
    /// </summary>
    [Fact]
    public void A_new_trail_after_a_destroyed_one_starts_empty_and_keeps_only_its_own_points()
    {
        var (host, old) = Make(time: 5f);
        Drive(host, old, 40); // past the first buffer's size
        old.SceneObject.Destroy();
        host.Step();
        Assert.Equal(0, old.PointCount);

        var trail = new SceneObject("Next").AddComponent(new TrailRenderer { Time = 5f, MinVertexDistance = 0.1f });
        trail.Transform.Position = new Vector3(-50f, 3f, 0f);
        host.Step();
        Drive(host, trail, 3);
        var points = trail.Points.ToArray();
        // One point from the single step at the start position and three from the drive, ending at
        // -50 + 3 = -47.
        Assert.Equal(4, points.Length);
        Assert.Equal(new Vector3(-50f, 3f, 0f), points[0].Position);
        Assert.Equal(new Vector3(-47f, 3f, 0f), points[^1].Position);
    }

    [Fact]
    public void Headless_trails_record_nothing()
    {
        var host = new HeadlessHost(frameDelta: Frame);
        var trail = new SceneObject("Tire").AddComponent(new TrailRenderer { Time = 5f });
        Drive(host, trail, 10);
        Assert.Equal(0, trail.PointCount);

        // Calling Sample directly records a point even with rendering off, so it is the frame loop
        // that skips the work and not the trail itself.
        trail.Sample(host.World.Time.TimeAsDouble);
        Assert.Equal(1, trail.PointCount);
    }
}
