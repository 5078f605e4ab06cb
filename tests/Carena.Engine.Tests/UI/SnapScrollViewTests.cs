/*
 * Checks a horizontal pager that rests only on whole pages. Make builds a 400 × 300 view with one
 * tile per page, so page i rests at scroll position 400 × i. The current page and its event change
 * as soon as a move is requested or a drag is released, while the scroll position catches up over
 * the following frames.
 */
using System.Numerics;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.UI;

public class SnapScrollViewTests
{
    private static (UIScene Scene, SnapScrollView View, List<int> Pages) Make(int pages = 4)
    {
        var scene = new UIScene();
        var view = UIFactory.CreateSnapScrollView(scene.Root, "Shop");
        view.GetComponent<RectTransform>()!.Place(Vector2.Zero, new(400f, 300f), new(100f, 100f)); // (100,100)-(500,400)
        for (int i = 0; i < pages; i++)
            UIFactory.CreateImage(view.Content!, "Tile" + i, Engine.Rendering.Color.White);
        var changes = new List<int>();
        view.OnPageChanged.AddListener(changes.Add);
        return (scene, view, changes);
    }

    [Fact]
    public void Pages_are_viewport_sized_side_by_side_and_going_to_a_page_slides_there_over_time()
    {
        var (scene, view, pages) = Make();
        Assert.Equal(4, view.PageCount);
        // Child index 2 is the third tile, whose left edge is at 100 + 2 × 400 = 900 before
        // scrolling.
        var tile2 = view.Content!.SceneObject.Transform.GetChild(2).SceneObject.GetComponent<RectTransform>()!;
        RectTransformTests.AssertBox(new(new(900f, 100f), new(1300f, 400f)), tile2.ScreenBounds);

        view.GoToPage(2);
        // The target page is reported at once, before any frame has moved the content.
        Assert.Equal(2, view.CurrentPage);
        Assert.Equal([2], pages);
        scene.Host.Step(6); // 0.1 s of 0.25
        Assert.True(view.IsSnapping);
        Assert.InRange(view.ScrollPosition, 1f, 799f);
        // 16 frames in all are about 0.27 s, just past the 0.25 s slide.
        scene.Host.Step(10);
        Assert.False(view.IsSnapping);
        Assert.Equal(800f, view.ScrollPosition, 3);
        RectTransformTests.AssertBox(new(new(100f, 100f), new(500f, 400f)), tile2.ScreenBounds);
        Assert.Equal(2, view.PageOf(tile2));
    }

    [Fact]
    public void Next_and_previous_stop_at_the_ends_and_going_past_them_clamps()
    {
        var (scene, view, pages) = Make(3);
        // Calls that cannot move raise no event: this one at page 0 and the third NextPage at page
        // 2 leave no entry in the list checked below.
        view.PreviousPage();
        view.NextPage();
        view.NextPage();
        view.NextPage();
        Assert.Equal(2, view.CurrentPage);
        // Without animation the position is right immediately, even though the earlier NextPage
        // slides never got a frame to run.
        view.GoToPage(-5, animate: false);
        Assert.Equal(0, view.CurrentPage);
        Assert.Equal(0f, view.ScrollPosition);
        view.GoToPage(99, animate: false);
        Assert.Equal(800f, view.ScrollPosition, 3);
        Assert.Equal([1, 2, 0, 2], pages);
        scene.Host.Step();
    }

    [Fact]
    public void The_slide_runs_while_the_game_is_paused()
    {
        var (scene, view, _) = Make();
        // A time scale of 0 stops scaled time, so the slide has to run on unscaled time. 20 frames
        // are 0.33 s, enough to finish.
        scene.Host.World.Time.TimeScale = 0f;
        view.GoToPage(1);
        scene.Host.Step(20);
        Assert.Equal(400f, view.ScrollPosition, 3);
    }

    /// <summary>
    /// Dragging left moves to later pages. 80 pixels is only 0.2 of a page, so rounding alone would
    /// return to page 0; the swipe rule carries it to page 1. Longer drags round: 330 / 400 = 0.825
    /// gives 1 and 700 / 400 = 1.75 gives 2.
    /// </summary>
    [Theory]
    [InlineData(-40f, 0)]   // a short drag springs back
    [InlineData(-80f, 1)]   // past the swipe threshold: the next page
    [InlineData(-330f, 1)]  // nearest page
    [InlineData(-700f, 2)]
    [InlineData(80f, 0)]    // nothing before the first page
    public void A_drag_release_snaps_to_a_whole_page(float dx, int page)
    {
        var (scene, view, _) = Make();
        scene.Drag(new(450f, 250f), new(450f + dx, 250f), steps: 8);
        Assert.Equal(page, view.CurrentPage);
        // Half a second, twice the length of the slide.
        scene.Host.Step(30);
        Assert.Equal(page * 400f, view.ScrollPosition, 3);
    }
}
