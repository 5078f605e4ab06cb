/*
 * Checks a CameraRig that follows weighted targets, jumps on request and adds a shake on top of
 * its place. Make builds a fresh world with a camera at z = -10, the rig on the same object and a
 * car to follow; the tests then move the car, step the host and read the rig's transform or
 * ShakeOffset. The rig steers x and y only, so the expected positions keep z at -10. Seeds are
 * passed in where shaking is compared between runs.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Rendering;

public class CameraRigTests
{
    private static (HeadlessHost Host, CameraRig Rig, Transform Car) Make(int seed = 1, double frame = 1.0 / 60.0)
    {
        var host = new HeadlessHost(seed, frame);
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<CameraRig>();
        var car = new SceneObject("car").Transform;
        return (host, rig, car);
    }

    /// <summary>
    /// In 0.2 s the slow run takes 6 steps and the fast one 24, yet both must end at the same place
    /// to two decimals. Closing a fixed fraction of the gap per frame would put the fast run far
    /// ahead.
    /// </summary>
    [Fact]
    public void The_rig_closes_in_on_its_target_whatever_the_frame_rate()
    {
        // Runs in its own world on each call, so no state passes from one frame rate to the next.
        Vector3 After(double frame, double seconds)
        {
            var (host, rig, car) = Make(frame: frame);
            car.Position = new Vector3(10f, -4f, 0f);
            rig.AddTarget(car);
            host.RunFor(seconds);
            return rig.Transform.Position;
        }

        var slow = After(1.0 / 30.0, 0.2);
        var fast = After(1.0 / 120.0, 0.2);
        Assert.InRange(slow.X, 5f, 9.5f); // under way, not there yet
        Assert.Equal(slow.X, fast.X, 2);
        Assert.Equal(slow.Y, fast.Y, 2);
        Assert.Equal(-10f, slow.Z);

        var settled = After(1.0 / 60.0, 2.0);
        Assert.Equal(10f, settled.X, 2);
        Assert.Equal(-4f, settled.Y, 2);
    }

    [Fact]
    public void Jumping_places_the_camera_at_once_and_dropping_targets_keeps_it_there()
    {
        var (host, rig, car) = Make();
        car.Position = new Vector3(40f, 30f, 0f);
        rig.RemoveAllTargets();
        rig.AddTarget(car, 1f, 1f, 0f, Vector2.Zero);
        // The car's z of 0 is not taken over: a jump sets x and y and leaves the camera at its own
        // depth.
        rig.JumpToPosition(car.Position);
        Assert.Equal(new Vector3(40f, 30f, -10f), rig.Transform.Position);

        car.Position = new Vector3(41f, 30f, 0f);
        host.Step(5);
        // Five frames after the car moved by 1 the camera has started towards it, which shows that
        // a jump does not switch following off.
        Assert.InRange(rig.Transform.Position.X, 40.01f, 41f);

        rig.RemoveAllTargets();
        // The camera was still moving when its targets were removed. It must stop right there,
        // without drifting on or returning to the origin.
        var stay = rig.Transform.Position;
        car.Position = new Vector3(-100f, 0f, 0f);
        host.Step(30);
        Assert.Equal(stay, rig.Transform.Position);

        rig.JumpToPosition(Vector2.Zero);
        Assert.Equal(new Vector3(0f, 0f, -10f), rig.Transform.Position);
    }

    /// <summary>
    /// The goal on each axis is the weighted mean of target position plus offset. On y the second
    /// target has weight 0, so its 20 does not count and the goal is the car's 10.
    /// </summary>
    [Fact]
    public void Influence_weights_targets_per_axis_and_a_destroyed_target_is_dropped()
    {
        var (host, rig, car) = Make();
        rig.FollowSharpness = 0f; // snap, to read the goal itself
        var other = new SceneObject("other").Transform;
        car.Position = new Vector3(10f, 10f, 0f);
        other.Position = new Vector3(-10f, 20f, 0f);
        rig.AddTarget(car, influenceX: 1f, influenceY: 1f);
        rig.AddTarget(other, influenceX: 3f, influenceY: 0f, offset: new Vector2(2f, 0f));
        host.Step();
        Assert.Equal(new Vector3(-3.5f, 10f, -10f), rig.Transform.Position); // x: (10 + 3 × -8) / 4

        other.SceneObject.Destroy();
        // A destroyed object lives until the end of its frame, so the second step gives the rig a
        // frame in which the target is really gone.
        host.Step(2);
        Assert.Equal(1, rig.TargetCount);
        Assert.Equal(new Vector3(10f, 10f, -10f), rig.Transform.Position);
    }

    /// <summary>
    /// Records the shake offset after each frame for one world seed, so that whole sequences can be
    /// compared.
    /// </summary>
    private static List<Vector2> ShakeOffsets(int seed, int frames)
    {
        var (host, rig, _) = Make(seed);
        rig.ShakeConstant(new ShakePreset(Strength: 0.3f, Frequency: 10f, FadeInDuration: 0.1f));
        var offsets = new List<Vector2>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            offsets.Add(rig.ShakeOffset);
        }
        return offsets;
    }

    [Fact]
    public void The_shake_is_the_same_for_the_same_seed_and_stays_within_its_strength()
    {
        var a = ShakeOffsets(seed: 7, frames: 60);
        var b = ShakeOffsets(seed: 7, frames: 60);
        var c = ShakeOffsets(seed: 8, frames: 60);

        // List equality compares element by element, so one differing frame would fail the first
        // check.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(a, o => Assert.True(MathF.Abs(o.X) <= 0.3f && MathF.Abs(o.Y) <= 0.3f, $"{o} exceeds the strength"));
        // Skipping 10 frames passes the 0.1 s fade-in, which takes 6 frames at 60 per second.
        // Without this check a shake that stayed at zero would also pass the strength limit.
        Assert.True(a.Skip(10).Count(o => o.Length() > 0.05f) > 10, "the shake should be visible");
    }

    [Fact]
    public void Stopping_the_shake_dies_down_over_its_duration_and_leaves_the_camera_on_its_place()
    {
        var (host, rig, _) = Make(seed: 5);
        rig.JumpToPosition(new Vector2(3f, 4f));
        rig.ShakeConstant(new ShakePreset(0.5f, 8f, 0f));
        host.RunFor(1.0);
        Assert.True(rig.IsShaking);
        Assert.NotEqual(new Vector3(3f, 4f, -10f), rig.Transform.Position);

        rig.StopConstantShaking(0.3f);
        for (int i = 0; i < 18; i++)
        {
            host.Step();
            float m = MathF.Max(MathF.Abs(rig.ShakeOffset.X), MathF.Abs(rig.ShakeOffset.Y));
            // The 0.3 s ending takes 18 frames. The limit uses i, though i + 1 frames have passed,
            // which leaves one frame of slack: at i = 8 it is about 0.278 while half the strength
            // is 0.25.
            Assert.True(m <= 0.5f * (1f - i / 18f) + 1e-4f, $"frame {i}: {m} is above the dying envelope");
            if (i == 8)
                Assert.True(rig.IsShaking, "half-way through, the shake is still dying down");
        }

        Assert.False(rig.IsShaking);
        Assert.Equal(Vector2.Zero, rig.ShakeOffset);
        // The offset must be added to a separately kept place. If it were accumulated in the
        // transform, rounding would leave the camera slightly off (3, 4).
        Assert.Equal(new Vector3(3f, 4f, -10f), rig.Transform.Position);
    }

    /// <summary>
    /// Gameplay draws from the world's sequence, so a visual effect must not shift it. After 30
    /// shaking frames the world's next number still equals the first one of a fresh source with the
    /// same seed.
    /// </summary>
    [Fact]
    public void Shaking_never_draws_from_the_world_random_sequence()
    {
        var (host, rig, _) = Make(seed: 9);
        rig.ShakeConstant(new ShakePreset());
        host.Step(30);
        Assert.Equal(new RandomSource(9).NextUInt(), host.World.Random.NextUInt());
    }
}
