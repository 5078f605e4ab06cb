/*
 * Checks how the driver chooses between pointer drags, keys and the gamepad stick when it steers
 * the on-screen joystick. A shared setup puts a joystick, its driver and one UI button into a UI
 * scene. The tests then send pointer events through the scene, or set input and step the host, and
 * read the driver's axes. Where a press begins decides who owns the drag until release.
 */
using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Scene;
using Carena.Engine.Tests.UI;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.Input;

public class JoystickDriverTests
{
    /// <summary>
    /// Gives every test the same layout: a stick with a radius of 100 and a button at (1100, 150),
    /// which presses at (300, 300) miss. One frame has already run when it returns.
    /// </summary>
    private static (UIScene Scene, Joystick Stick, JoystickDriver Driver, Button Button) Make()
    {
        var scene = new UIScene();
        var o = new SceneObject(scene.Host.World, "Joystick");
        var stick = o.AddComponent(new Joystick { Radius = 100f, HideOnRelease = true });
        var driver = o.AddComponent<JoystickDriver>();
        var (button, _) = EventSystemTests.LoggingButton(scene, new Vector2(1100f, 150f)); // the boost button
        scene.Host.Step();
        return (scene, stick, driver, button);
    }

    [Fact]
    public void A_drag_that_starts_away_from_the_UI_steers_and_the_stick_hides_on_release()
    {
        var (scene, stick, driver, _) = Make();
        Assert.False(stick.IsVisible);

        scene.Down(new Vector2(300f, 300f));
        Assert.True(driver.IsDriving);
        Assert.True(stick.IsVisible);
        scene.MoveTo(new Vector2(350f, 240f));
        // The offset from the press point is (50, -60), and dividing it by the radius of 100 gives
        // the two axes.
        Assert.Equal(0.5f, driver.Horizontal, 4);
        Assert.Equal(-0.6f, driver.Vertical, 4);
        scene.MoveTo(new Vector2(600f, 300f)); // beyond the rim: clamped, not normalised per axis
        // The offset is 300, three times the radius, so the reading stops at 1.
        Assert.Equal(1f, driver.Horizontal, 4);

        scene.Up(new Vector2(600f, 300f));
        Assert.False(driver.IsDriving);
        Assert.False(stick.IsVisible);
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_leaves_the_stick_alone_even_when_it_slides_off()
    {
        var (scene, stick, driver, button) = Make();
        scene.Down(new Vector2(1100f, 150f));
        Assert.True(button.IsPressed);
        scene.MoveTo(new Vector2(900f, 300f));
        // The pointer has left the button, but the press began there, so the driver must not take
        // over halfway through.
        Assert.False(driver.IsDriving);
        Assert.Equal(Vector2.Zero, stick.Value);
        scene.Up(new Vector2(900f, 300f));
    }

    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Left, -1f, 0f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.D, 1f, 0f)]
    public void Keys_steer_when_no_drag_is_on(Key key, float h, float v)
    {
        var (scene, _, driver, _) = Make();
        scene.Input.SetKey(key, true);
        scene.Host.Step();
        Assert.Equal(h, driver.Horizontal);
        Assert.Equal(v, driver.Vertical);
    }

    [Fact]
    public void Two_keys_and_the_gamepad_stick_give_unnormalised_axes()
    {
        var (scene, _, driver, _) = Make();
        scene.Input.SetKey(Key.Up, true);
        scene.Input.SetKey(Key.Right, true);
        scene.Host.Step();
        // Both axes reach 1 together, so a diagonal is about 1.41 long; code that uses the axes as
        // a direction has to allow for that.
        Assert.Equal((1f, 1f), (driver.Horizontal, driver.Vertical));

        // The keys are released first, so the next reading comes from the gamepad stick alone.
        scene.Input.SetKey(Key.Up, false);
        scene.Input.SetKey(Key.Right, false);
        scene.Input.LeftStick = new Vector2(-1f, 0f);
        scene.Host.Step();
        Assert.Equal(-1f, driver.Horizontal, 4);
        Assert.Equal(0f, driver.Vertical, 4);
    }
}
