/*
 * Checks the joystick component by calling its drag methods directly, without pointer events or a
 * driver. A drag fixes the origin at its starting point, and the value is the offset from there
 * over the radius. With no drag the value comes from the input state of the same world, so key
 * changes show without a frame step. Visibility and the enabled flag are checked against the same
 * begin, drag and end sequence.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Input;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Input;

public class JoystickTests
{
    private static (HeadlessHost Host, InputState Input, Joystick Stick) Make()
    {
        var host = new HeadlessHost();
        var stick = new SceneObject("Joystick").AddComponent(new Joystick { Radius = 90f });
        return (host, InputState.Of(host.World), stick);
    }

    [Theory]
    [InlineData(45f, 0f, 0.5f, 0f)]
    [InlineData(-30f, 60f, -1f / 3f, 2f / 3f)]
    [InlineData(180f, 0f, 1f, 0f)]
    [InlineData(0f, -900f, 0f, -1f)]
    [InlineData(90f, 90f, 0.70710677f, 0.70710677f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void A_drag_reads_its_offset_over_the_radius_clamped_to_the_rim(float dx, float dy, float h, float v)
    {
        // The radius is 90, so (-30, 60) reads as (-1/3, 2/3). An offset of (90, 90) is about 127
        // long and is scaled back to the rim, giving 0.707 on each axis rather than 1.
        var (_, _, stick) = Make();
        var start = new Vector2(400f, 300f);
        stick.BeginDrag(start);
        stick.Drag(start + new Vector2(dx, dy));

        Assert.Equal(h, stick.Horizontal, 5);
        Assert.Equal(v, stick.Vertical, 5);
        Assert.Equal(start, stick.Origin);
        // The handle is held to the rim as well; the extra 0.001 allows for rounding.
        Assert.True(Vector2.Distance(stick.Handle, start) <= 90.001f);
    }

    [Fact]
    public void Keys_steer_when_no_drag_is_on_and_the_drag_wins_while_it_lasts()
    {
        var (_, input, stick) = Make();
        input.SetKey(Key.D, true);
        input.SetKey(Key.W, true);
        Assert.Equal(new Vector2(1f, 1f), stick.Value); // each axis in [-1, 1], not normalised

        stick.BeginDrag(new Vector2(500f, 500f));
        stick.Drag(new Vector2(455f, 500f));
        // The offset of -45 over 90 gives -0.5. D and W are still down, so this also shows that
        // the drag replaces the keys and is not added to them.
        Assert.Equal(new Vector2(-0.5f, 0f), stick.Value);

        stick.EndDrag();
        // The keys were held throughout, so they steer again as soon as the drag ends, with no new
        // press.
        Assert.Equal(new Vector2(1f, 1f), stick.Value);
        input.SetKey(Key.D, false);
        input.SetKey(Key.W, false);
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void Hide_on_release_shows_the_stick_only_while_dragged()
    {
        var (_, _, stick) = Make();
        Assert.True(stick.IsVisible);

        stick.HideOnRelease = true;
        Assert.False(stick.IsVisible);
        stick.BeginDrag(new Vector2(10f, 20f));
        Assert.True(stick.IsVisible);
        Assert.Equal(new Vector2(10f, 20f), stick.Origin);
        stick.EndDrag();
        Assert.False(stick.IsVisible);
        // The drag had moved the origin to its starting point; ending it puts the origin back at
        // rest.
        Assert.Equal(stick.RestPosition, stick.Origin);
    }

    [Fact]
    public void A_disabled_stick_reads_centred_and_drops_its_drag()
    {
        var (_, input, stick) = Make();
        input.SetKey(Key.Right, true);
        stick.BeginDrag(Vector2.Zero);
        stick.Drag(new Vector2(0f, 90f));

        stick.Enabled = false;
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.False(stick.IsDragging);
        stick.Enabled = true;
        // Right is still held, so the keys are read again. A drag that had survived would give (0,
        // 1) instead.
        Assert.Equal(new Vector2(1f, 0f), stick.Value);
    }
}
