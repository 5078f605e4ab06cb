/*
 * Drives RotateObject through a headless host and reads the resulting rotation from the target's
 * transform. The component sits on its own spinner object and turns a different object, so the
 * tests set rotateObj and mySpeed by hand and then step frames. The host must exist before the
 * scene objects, which are created without naming a world.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;

namespace Carena.Game.Tests.Match;

public class RotateObjectTests
{
    [Fact]
    public void Turns_the_target_by_a_fixed_step_each_frame_whatever_the_frame_time()
    {
        var host = new HeadlessHost();
        var target = new SceneObject("wheel");
        var spinner = new SceneObject("spinner").AddComponent<RotateObject>();
        spinner.rotateObj = target;
        spinner.mySpeed = new Vector3(0f, 0f, 5f);

        // mySpeed is degrees per frame, not per second: three frames of 5 give 15, and the two
        // much longer frames below add just 10 more.
        host.Step(3, 1.0 / 60.0);
        Assert.Equal(15f, target.Transform.RotationZ, 1e-3f);
        host.Step(2, 0.25);
        Assert.Equal(25f, target.Transform.RotationZ, 1e-3f);
        Assert.Equal(0f, spinner.Transform.RotationZ);
    }

    [Fact]
    public void Turns_about_the_targets_own_axes()
    {
        var host = new HeadlessHost();
        var target = new SceneObject("top");
        target.Transform.Rotation = Transform.RotationAboutZ(90f);
        var spinner = new SceneObject("spinner").AddComponent<RotateObject>();
        spinner.rotateObj = target;
        spinner.mySpeed = new Vector3(90f, 0f, 0f);

        host.Step();
        // Its own x axis is world +y now: a quarter turn about it takes its up axis from -x to +z
        // (about the world x axis the up axis would not move).
        var up = target.Transform.Up;
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 1f), up) < 1e-4f, $"up was {up}");
    }

    [Fact]
    public void A_missing_target_is_left_alone()
    {
        var host = new HeadlessHost();
        var log = ErrorLog.On(host);
        // rotateObj stays unset here, so both frames run without a target and must log no error.
        var spinner = new SceneObject("spinner").AddComponent<RotateObject>();
        spinner.mySpeed = new Vector3(0f, 0f, 5f);
        host.Step(2);
        Assert.Empty(log.Errors);
    }
}
