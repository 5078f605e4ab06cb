/*
 * Checks a vertical scroll view driven by the wheel, by drags and by setting its position from
 * code. VerticalList builds the shared setup, and the tests read the normalized position, where 1
 * is the top and 0 the bottom, along with the recorded change events.
 */
using System.Numerics;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>
    /// The listener is added after the layout is set, so the list holds only changes made from then
    /// on.
    /// </summary>
    private static (UIScene Scene, ScrollView View, List<Vector2> Changes) VerticalList()
    {
        var scene = new UIScene();
        var view = UIFactory.CreateScrollView(scene.Root, "List");
        view.Viewport.Place(Vector2.Zero, new(200f, 200f), new(100f, 100f)); // (100,100)-(300,300)
        view.Content!.SizeDelta = new(0f, 600f); // 400 units of travel
        var changes = new List<Vector2>();
        view.OnValueChanged.AddListener(changes.Add);
        return (scene, view, changes);
    }

    [Fact]
    public void A_vertical_list_starts_at_the_top_and_the_wheel_and_a_drag_move_it_within_its_ends()
    {
        var (scene, view, changes) = VerticalList();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);

        // The pointer has to be over the viewport for the wheel to reach it. 80 of 400 units is
        // 0.2, so 1 becomes 0.8.
        scene.Input.SetPointerPosition(new(200f, 200f));
        scene.Input.AddWheel(-2f); // toward the user: down the list by 80 units
        scene.Host.Step();
        Assert.Equal(0.8f, view.VerticalNormalizedPosition, 4);
        Assert.Equal(0.8f, changes[^1].Y, 4);

        scene.Drag(new(200f, 150f), new(200f, 250f)); // content follows the pointer up by 100
        Assert.Equal(0.55f, view.VerticalNormalizedPosition, 4);

        // 0.55 × 400 leaves 220 units, and each drag asks for 180, so the second one runs into the
        // end and is held at 0.
        scene.Drag(new(200f, 110f), new(200f, 290f));
        scene.Drag(new(200f, 110f), new(200f, 290f));
        Assert.Equal(0f, view.VerticalNormalizedPosition, 4);
        int count = changes.Count;
        scene.Input.AddWheel(-1f); // already at the bottom: nothing moves
        scene.Host.Step();
        Assert.Equal(count, changes.Count);
    }

    [Fact]
    public void Setting_the_position_moves_the_content_and_short_content_reads_zero()
    {
        var (_, view, changes) = VerticalList();
        view.VerticalNormalizedPosition = 0.25f;
        // The content's Y grows as the list moves down: (1 − 0.25) × 400 = 300.
        Assert.Equal(300f, view.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, Assert.Single(changes).Y, 4);

        // Content of 150 in a viewport of 200 has no travel to divide by, so the position reads
        // exactly 0.
        view.Content.SizeDelta = new(0f, 150f);
        Assert.Equal(0f, view.VerticalNormalizedPosition);
    }
}
