/*
 * Checks how the pointer finds UI elements and how buttons react to it. A test places elements,
 * drives the pointer or the frame loop through UIScene, then reads the ray-cast hits, the hovered
 * object or a log filled by the button's listeners. The later tests cover a pointer that rests
 * while the UI changes beneath it, and the change counter that tells the event system when to cast
 * again. LoggingButton supplies the button for most of them and is also used by the pause panel
 * tests.
 */
using System.Numerics;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void The_ray_cast_lists_targets_topmost_first_and_skips_non_targets_groups_and_clipped_parts()
    {
        var scene = new UIScene();
        var back = scene.Box("Back", new(200f, 200f), 200f);
        var front = scene.Box("Front", new(200f, 200f), 50f);
        var label = scene.Box("Label", new(200f, 200f), 50f);
        // The label lies over the front box with the same size, so it would be the first hit on
        // that canvas if it were a target.
        label.RaycastTarget = false;
        var overlay = UIFactory.CreateCanvas(scene.Host.World, "Overlay", sortingOrder: 10);
        var ghost = scene.Box("Ghost", new(200f, 200f), 50f, overlay.RectTransform);
        // The ghost is on the higher canvas, yet its group lets the ray through to the boxes
        // below.
        ghost.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var masked = scene.Box("Masked", new(500f, 500f), 20f);
        masked.SceneObject.AddComponent<Mask>();
        scene.Box("Clipped", new(60f, 0f), 40f, masked.RectTransform);

        var hits = new List<RaycastResult>();
        scene.Registry.RaycastAll(new Vector2(200f, 200f), hits);
        Assert.Equal([front, back], hits.Select(h => h.Graphic).ToArray());

        // Ten units wide around the pointer, on the canvas with sorting order 10, so it comes
        // before both boxes of the main canvas.
        var top = scene.Box("Top", new(200f, 200f), 10f, overlay.RectTransform);
        scene.Events.RaycastAll(new Vector2(200f, 200f), hits);
        Assert.Same(top, hits[0].Graphic);

        // The front box spans 175 to 225, so x = 140 meets only the back one. The same list is
        // passed again and ends up with one entry, so a cast replaces earlier results instead of
        // adding to them.
        scene.Registry.RaycastAll(new Vector2(140f, 200f), hits);
        Assert.Equal([back], hits.Select(h => h.Graphic).ToArray());
        // (560, 500) lies on the masked child's rectangle but outside the mask.
        Assert.False(scene.Events.IsPointerOverUIAt(new Vector2(560f, 500f)));
        Assert.False(scene.Events.IsPointerOverUIAt(new Vector2(900f, 600f)));
    }

    [Fact]
    public void Press_listeners_act_on_the_press_and_click_listeners_only_on_a_release_over_the_button()
    {
        var scene = new UIScene();
        var (button, log) = LoggingButton(scene, new(300f, 300f));

        scene.Down(new(300f, 300f));
        Assert.Equal(["press"], log);
        Assert.True(button.IsPressed);
        // The tint is compared with NormalColor rather than with a fixed pressed colour, so
        // restyling the button does not break the test.
        Assert.NotEqual(button.NormalColor, button.TargetGraphic!.Tint);
        scene.Up(new(300f, 300f));
        Assert.Equal(["press", "click"], log);
        Assert.Equal(button.NormalColor, button.TargetGraphic.Tint);

        log.Clear();
        scene.Down(new(300f, 300f));
        scene.MoveTo(new(305f, 300f));
        scene.Up(new(700f, 600f)); // released away from the button
        Assert.Equal(["press"], log);
        Assert.False(button.IsPressed);

        log.Clear();
        scene.Down(new(700f, 600f)); // pressed elsewhere, released over it
        scene.Up(new(300f, 300f));
        Assert.Empty(log);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_the_pointer_and_shows_its_disabled_tint()
    {
        var scene = new UIScene();
        var (button, log) = LoggingButton(scene, new(300f, 300f));
        button.Interactable = false;
        scene.Click(new(300f, 300f));
        Assert.Empty(log);
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);

        button.Interactable = true;
        // The button's own flag is on again here, so it is the group alone that blocks the click.
        button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        scene.Click(new(300f, 300f));
        Assert.Empty(log);
    }

    [Fact]
    public void A_button_can_hold_a_virtual_input_button_while_pressed()
    {
        var scene = new UIScene();
        var (button, _) = LoggingButton(scene, new(300f, 300f));
        button.VirtualButtonName = "Jump";
        // The virtual button follows the press: it is held from pointer down until pointer up, and
        // game code reads it through the input like any other button.
        scene.Down(new(300f, 300f));
        Assert.True(scene.Input.GetButton("Jump"));
        scene.Up(new(300f, 300f));
        Assert.False(scene.Input.GetButton("Jump"));
    }

    [Fact]
    public void Dragging_a_list_by_one_of_its_buttons_scrolls_it_and_cancels_the_click()
    {
        var scene = new UIScene();
        var view = UIFactory.CreateScrollView(scene.Root, "List");
        view.Viewport.Place(Vector2.Zero, new(200f, 200f), new(100f, 100f)); // (100,100)-(300,300)
        // The content is 600 high in a viewport of 200, which leaves 400 to scroll, so a drag of
        // 60 is not cut short at the end of the list.
        view.Content!.SizeDelta = new(0f, 600f);
        var (button, log) = LoggingButton(scene, new(0f, -100f), view.Content);
        button.GetComponent<RectTransform>()!.SetAnchors(new(0.5f, 1f), new(0.5f, 1f)); // centred on (200, 200)

        // The content follows the pointer up by 60, so the button is still under it on release.
        // The missing click therefore comes from the drag being recognised, not from a release
        // elsewhere; the press listener has already run by then.
        scene.Drag(new(200f, 200f), new(200f, 260f));
        Assert.Equal(["press"], log);
        Assert.False(button.IsPressed);
        Assert.Equal(60f, view.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_button_that_appears_under_a_resting_pointer_is_hovered_and_takes_the_press()
    {
        var scene = new UIScene();
        var p = new Vector2(300f, 300f);
        scene.MoveTo(p);
        // Lets idle frames pass first, so that the event system has settled on hovering nothing
        // and must notice the new button without any pointer movement.
        for (int i = 0; i < 3; i++)
            scene.Host.Step();
        Assert.Null(scene.Events.Hovered);

        var (button, log) = LoggingButton(scene, p);
        scene.Host.Step();
        Assert.True(IsHovering(scene, button));
        scene.Click(p);
        Assert.Equal(["press", "click"], log);
    }

    /// <summary>
    /// Each name selects a case in the switch below, and the flag says whether the button should
    /// still be hovered. The "nothing" row has no case: it shows that hovering does not end by
    /// itself when frames pass.
    /// </summary>
    public static TheoryData<string, bool> RestingPointerChanges => new()
    {
        { "moved", false },
        { "shrunk", false },
        { "hidden", false },
        { "panel hidden", false },
        { "disabled graphic", false },
        { "not a target", false },
        { "group lets rays through", false },
        { "destroyed", false },
        { "canvas off", false },
        { "screen resized", false },
        { "covered", false },
        { "laid out elsewhere", false },
        { "nothing", true },
    };

    [Theory]
    [MemberData(nameof(RestingPointerChanges))]
    public void A_change_under_a_resting_pointer_is_seen_on_the_next_frames(string change, bool stillHovered)
    {
        var scene = new UIScene();
        var panel = UIFactory.CreateElement(scene.Root, "Panel");
        panel.Stretch();
        var p = new Vector2(300f, 300f);
        var (button, log) = LoggingButton(scene, p, panel);
        // From here the pointer stays still until the final click, so any loss of hover must come
        // from the change to the UI.
        scene.MoveTo(p);
        scene.Host.Step();
        Assert.True(IsHovering(scene, button));

        var graphic = button.TargetGraphic!;
        var rt = graphic.RectTransform;
        switch (change)
        {
            case "moved": rt.AnchoredPosition = new(900f, 600f); break;
            // The pivot is central, so the button now spans 258 to 262 and misses the pointer at x
            // = 300, although it lies inside its old area.
            case "shrunk": rt.SizeDelta = new(4f, 4f); rt.AnchoredPosition = new(260f, 300f); break;
            case "hidden": button.SceneObject.SetActive(false); break;
            case "panel hidden": panel.SceneObject.SetActive(false); break;
            case "disabled graphic": graphic.Enabled = false; break;
            case "not a target": graphic.RaycastTarget = false; break;
            case "group lets rays through": panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "destroyed": button.SceneObject.Destroy(); break;
            case "canvas off": scene.Canvas.Enabled = false; break;
            // The canvas scales with the screen, so the button's place in pixels changes while the
            // pointer keeps its position.
            case "screen resized": scene.Screen.Width = 400; scene.Screen.Height = 225; break;
            case "covered":
                var overlay = UIFactory.CreateCanvas(scene.Host.World, "Overlay", sortingOrder: 5);
                // The cover spans 275 to 325 around the pointer on a higher canvas and takes the
                // hit before the button.
                scene.Box("Cover", p, 50f, overlay.RectTransform);
                break;
            case "laid out elsewhere":
                var layout = panel.SceneObject.AddComponent<LinearLayout>();
                // The first value is the left padding, which pushes the button 700 units across
                // and out from under the pointer.
                layout.Padding = new Padding(700f, 0f, 10f, 0f);
                break;
        }
        scene.Host.Step();
        scene.Host.Step();

        Assert.Equal(stillHovered, IsHovering(scene, button));
        scene.Click(p);
        // The click must agree with the hover: a button that is no longer hit gets neither a press
        // nor a click.
        Assert.Equal(stillHovered ? ["press", "click"] : [], log);
    }

    /// <summary>
    /// The bare leaf is the only row that must not count: it takes no rays, has no children to
    /// carry along, clips nothing and is placed by no layout.
    /// </summary>
    public static TheoryData<string, bool> LeafMoves => new()
    {
        { "bare leaf", false },
        { "raycast target", true },
        { "under a layout", true },
        { "with a child", true },
        { "with a mask", true },
    };

    // A rectangle moved every frame (a joystick knob) makes the event system cast again only when the move can
    // change what is hit or laid out.
    [Theory]
    [MemberData(nameof(LeafMoves))]
    public void Moving_a_rectangle_counts_as_a_change_of_the_hits_only_when_it_can_be_one(string kind, bool counted)
    {
        var scene = new UIScene();
        var holder = UIFactory.CreateElement(scene.Root, "Holder");
        holder.Stretch();
        if (kind == "under a layout")
            holder.SceneObject.AddComponent<LinearLayout>();
        var image = UIFactory.CreateImage(holder, "Knob", Carena.Engine.Rendering.Color.White);
        image.RaycastTarget = kind == "raycast target";
        if (kind == "with a child")
            UIFactory.CreateElement(image.RectTransform, "Child");
        if (kind == "with a mask")
            image.SceneObject.AddComponent<Mask>();
        // The step comes before the counter is read, so that changes from building the scene are
        // not mistaken for the move.
        scene.Host.Step();
        var world = scene.Host.World;
        int before = world.UIChanges;

        // Position, size and scale are all changed before the one comparison, so for the bare leaf
        // none of the three may raise the counter.
        image.RectTransform.AnchoredPosition = new Vector2(40f, 30f);
        image.RectTransform.SizeDelta = new Vector2(12f, 12f);
        image.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        Assert.Equal(counted, world.UIChanges != before);
    }

    // The hovered object is the button or a part of it (its label), whatever state either is in.
    private static bool IsHovering(UIScene scene, Button button) =>
        scene.Events.Hovered is { } h && (h == button.SceneObject || h.Transform.Parent == button.Transform);

    /// <summary>
    /// Gives a 100 by 60 button centred on the given point of its parent, the root by default, and
    /// a log that receives "press" and "click" in the order they happen.
    /// </summary>
    internal static (Button Button, List<string> Log) LoggingButton(UIScene scene, Vector2 centre, RectTransform? parent = null)
    {
        var button = UIFactory.CreateButton(parent ?? scene.Root, "Button", "OK", UIFactory.AccentColor);
        var rt = button.GetComponent<RectTransform>()!;
        rt.Place(Vector2.Zero, new(100f, 60f), centre);
        // Must follow Place, which sets the pivot from its first argument, here the lower left
        // corner. With the pivot in the middle, the position passed as centre really is the
        // centre.
        rt.Pivot = new(0.5f);
        var log = new List<string>();
        button.OnPress.AddListener(() => log.Add("press"));
        button.OnClick.AddListener(() => log.Add("click"));
        return (button, log);
    }
}
