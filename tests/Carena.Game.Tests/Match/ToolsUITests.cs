/*
 * Tests the Tools helpers that ask where UI stands: whether the pointer is over a button, and how
 * many corners of a rectangle are on screen. Make builds a host, a canvas, the pointer input and,
 * unless told otherwise, an event system; Box adds a plain image at a given position. The tests
 * dispose the host's world themselves. Expected numbers rest on a screen of 1280 by 720 pixels.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Input;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game.Tests.Match;

public class ToolsUITests
{
    private static (HeadlessHost Host, Canvas Canvas, InputState Input) Make(bool withEventSystem = true)
    {
        var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas(host.World);
        if (withEventSystem)
            UIFactory.CreateEventSystem(host.World);
        return (host, canvas, InputState.Of(host.World));
    }

    private static RectTransform Box(Canvas canvas, Vector2 min, Vector2 size)
    {
        var rt = UIFactory.CreateImage(canvas.RectTransform, "Box", Color.White).RectTransform;
        rt.Place(Vector2.Zero, size, min);
        return rt;
    }

    [Fact]
    public void The_pointer_is_over_a_UI_object_only_when_an_active_button_is_hit()
    {
        var (host, canvas, input) = Make();
        using var _ = host.World;
        var button = UIFactory.CreateButton(canvas.RectTransform, "Boost", "Boost", Color.White);
        button.GetComponent<RectTransform>()!.Place(Vector2.Zero, new(100f, 100f), new(0f, 0f));
        Box(canvas, new(500f, 500f), new(100f, 100f)); // a plain panel

        input.SetPointerPosition(new(50f, 50f));
        Assert.True(Tools.IsTouchOverUIObject(null));
        // The point lies inside the plain panel, which spans 500 to 600 on both axes, yet a panel
        // without a button does not count.
        input.SetPointerPosition(new(550f, 550f));
        Assert.False(Tools.IsTouchOverUIObject(null));
        // Back over the button's area, so its being inactive is the one thing that can turn the
        // answer to false.
        input.SetPointerPosition(new(50f, 50f));
        button.SceneObject.SetActive(false);
        Assert.False(Tools.IsTouchOverUIObject(null));
    }

    [Fact]
    public void Without_an_event_system_nothing_is_under_the_pointer()
    {
        var (host, canvas, input) = Make(withEventSystem: false);
        using var _ = host.World;
        UIFactory.CreateButton(canvas.RectTransform, "B", "B", Color.White);
        input.SetPointerPosition(new(640f, 360f));
        Assert.False(Tools.IsTouchOverUIObject(null));
    }

    /// <summary>
    /// A box at (1230, 100) spans x from 1230 to 1330, so its two left corners are on screen. At
    /// (1180, 620) the far edges fall exactly on 1280 and 720, which are already outside, leaving
    /// one corner.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 4)]
    [InlineData(1230f, 100f, 2)]   // right half off screen
    [InlineData(1230f, 690f, 1)]   // only the lower-left corner on screen
    [InlineData(1180f, 620f, 1)]   // edges on the screen's maximum edges count as outside: only the lower-left corner
    [InlineData(2000f, 100f, 0)]
    public void Screen_space_rectangles_count_their_corners_on_screen(float x, float y, int corners)
    {
        var (host, canvas, _) = Make();
        using var _ = host.World;
        var cam = new SceneObject(host.World, "Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var rt = Box(canvas, new(x, y), new(100f, 100f));

        Assert.Equal(corners, Tools.CountCornersVisibleFrom(rt, cam.GetComponent<Camera>()));
        // Fully visible means four corners on screen, and visible means at least one.
        Assert.Equal(corners == 4, Tools.IsFullyVisible(rt));
        Assert.Equal(corners > 0, Tools.IsVisible(rt));
    }

    [Fact]
    public void World_space_rectangles_are_seen_through_the_camera()
    {
        var (host, _, _) = Make();
        using var world = host.World;
        var cam = new SceneObject(host.World, "Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f; // 100 pixels per unit: the view is x in [-6.4, 6.4]
        var canvas = UIFactory.CreateCanvas(host.World, "World");
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new(200f, 100f);
        canvas.Transform.Position = new Vector3(6f, 0f, 0f); // x from 5 to 7 world units

        // The view ends at x 6.4: the two corners at x 5 are inside, the two at x 7 are not.
        Assert.Equal(2, Tools.CountCornersVisibleFrom(canvas.RectTransform, camera));
        Assert.True(Tools.IsVisible(canvas.RectTransform));
        Assert.False(Tools.IsFullyVisible(canvas.RectTransform));
        // Moving the camera to x 3 shifts the view to -3.4 through 9.4, which holds the whole
        // canvas.
        cam.Transform.Position = new Vector3(3f, 0f, 0f);
        Assert.True(Tools.IsFullyVisibleFrom(canvas.RectTransform, camera));
        // Without a camera a world-space rectangle has no visible corners, and the call does not
        // throw.
        Assert.Equal(0, Tools.CountCornersVisibleFrom(canvas.RectTransform, null));
    }
}
