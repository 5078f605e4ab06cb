/*
 * Scrolls a list of fixed size and counts how often its lazy scroll asks for more. The List helper
 * builds the view and returns it with a live counter; each test then moves the view by distance or
 * by normalized position. Vertically, position 1 is the top and 0 the bottom.
 */
using System.Numerics;
using Carena.Engine.UI;
using Korrin.Sdk.Tests.Threading;
using Korrin.Tools.Engine;

namespace Korrin.Sdk.Tests.Engine;

/// <summary>The scroll view that asks for more at its loading end.</summary>
public sealed class LazyLoadingScrollTests : IDisposable
{
    private readonly KitHost _kit = new();

    public void Dispose() => _kit.Dispose();

    // A list of ten 100-unit rows seen through a 300-unit viewport, watched by a lazy scroll that counts its calls.
    private (ScrollView View, Func<int> Calls) List(bool vertical, bool beginLazy)
    {
        // Ten rows of 100 make 1000 units of content; less the 300 of the viewport, the list can
        // travel 700.
        var canvas = UIFactory.CreateCanvas(_kit.World);
        var view = UIFactory.CreateScrollView(canvas.RectTransform, "List", vertical);
        view.Viewport.SizeDelta = new Vector2(300f, 300f);
        var layout = view.Content!.SceneObject.AddComponent<LinearLayout>();
        layout.Horizontal = !vertical;
        layout.ResizeToFit = true;
        layout.StretchAcross = true;
        for (int i = 0; i < 10; i++)
            UIFactory.CreateElement(view.Content, "Row" + i).SizeDelta = new Vector2(100f, 100f);
        var lazy = view.SceneObject.AddComponent<LazyLoadingScroll>();
        lazy.beginLazy = beginLazy;
        int calls = 0;
        lazy.OnLazy.AddListener(() => calls++);
        // One frame passes before the view is handed over, so the layout has fitted the content to
        // its rows before a test scrolls.
        _kit.Step();
        // The counter is returned as a function because a plain int would be a copy frozen at this
        // moment.
        return (view, () => calls);
    }

    [Fact]
    public void A_vertical_list_asks_at_its_bottom_once_per_move_that_ends_there()
    {
        var (view, calls) = List(vertical: true, beginLazy: false);
        // 300 of the 700 units, so the move ends short of the bottom and asks for nothing.
        view.ScrollBy(new Vector2(0f, 300f));
        Assert.Equal(0, calls());
        view.ScrollBy(new Vector2(0f, 500f)); // reaches the bottom
        Assert.Equal(1, calls());
        Assert.Equal(0f, view.VerticalNormalizedPosition);
        // Leaving the bottom does not ask, coming back does: two moves, one more call.
        view.ScrollBy(new Vector2(0f, -50f));
        view.ScrollBy(new Vector2(0f, 50f));
        Assert.Equal(2, calls());
        // The top is the far end when beginLazy is false, so arriving there leaves the count
        // alone.
        view.VerticalNormalizedPosition = 1f;
        Assert.Equal(2, calls());
    }

    /// <summary>
    /// In both directions beginLazy puts the loading end at normalized position 1, and without it
    /// the end is at 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1f)]
    [InlineData(false, false, 0f)]
    [InlineData(false, true, 1f)]
    public void The_loading_end_follows_the_direction_and_the_begin_flag(bool vertical, bool beginLazy, float end)
    {
        var (view, calls) = List(vertical, beginLazy);
        float start = 1f - end;
        if (vertical)
            view.VerticalNormalizedPosition = start;
        else
            view.HorizontalNormalizedPosition = start;
        // Taken after the move to the opposite end, so calls made during set-up do not count
        // towards the one expected.
        int before = calls();
        if (vertical)
            view.VerticalNormalizedPosition = end;
        else
            view.HorizontalNormalizedPosition = end;
        Assert.Equal(before + 1, calls());
    }

    [Fact]
    public void A_view_that_scrolls_neither_way_never_asks()
    {
        var (view, calls) = List(vertical: true, beginLazy: false);
        view.Vertical = false;
        // Zero is the loading end for this list, so only the switched-off scrolling can keep the
        // call from asking.
        view.GetComponent<LazyLoadingScroll>()!.OnValueChanged(Vector2.Zero);
        Assert.Equal(0, calls());
    }
}
