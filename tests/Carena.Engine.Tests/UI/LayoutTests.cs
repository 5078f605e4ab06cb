/*
 * Checks where the grid and linear layouts put their children and how they size their own
 * rectangle to fit. Each test builds a container, adds children and compares screen boxes worked
 * out by hand. No frame is stepped, so reading a rectangle must already give the laid-out result.
 * The screen is 720 high and y grows upwards, so rows go down from 720.
 */
using System.Numerics;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void A_grid_fills_rows_left_to_right_skips_hidden_children_and_fits_its_height()
    {
        var scene = new UIScene();
        var content = UIFactory.CreateElement(scene.Root, "Grid");
        // Anchored at the top left with height 0: the layout must supply the height, growing
        // downwards from y = 720.
        content.Place(new Vector2(0f, 1f), new Vector2(400f, 0f), Vector2.Zero); // top-left corner of the screen
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.Columns = 3;
        grid.CellSize = new Vector2(100f, 50f);
        grid.Spacing = new Vector2(10f, 5f);
        // The order is left, right, top, bottom. The first cell thus starts at x = 8, and its top
        // is at 720 - 4 = 716.
        grid.Padding = new Padding(8f, 0f, 4f, 6f);
        grid.ResizeToFit = true;
        var cells = new RectTransform[6];
        for (int i = 0; i < cells.Length; i++)
            cells[i] = UIFactory.CreateElement(content, "Cell" + i);
        // A hidden child takes no cell, so the later ones each move up one place instead of
        // leaving a gap.
        cells[1].SceneObject.SetActive(false);

        // Visible order: 0, 2, 3 on the first row, 4, 5 on the second.
        RectTransformTests.AssertBox(new Bounds2D(new(8f, 666f), new(108f, 716f)), cells[0].ScreenBounds);
        RectTransformTests.AssertBox(new Bounds2D(new(118f, 666f), new(218f, 716f)), cells[2].ScreenBounds);
        RectTransformTests.AssertBox(new Bounds2D(new(228f, 666f), new(328f, 716f)), cells[3].ScreenBounds);
        RectTransformTests.AssertBox(new Bounds2D(new(8f, 611f), new(108f, 661f)), cells[4].ScreenBounds);
        RectTransformTests.AssertBox(new Bounds2D(new(118f, 611f), new(218f, 661f)), cells[5].ScreenBounds);
        Assert.Equal(4f + 50f + 5f + 50f + 6f, content.Rect.Height, 3);

        // A child added later is placed at once, and the height grows by a row.
        var late = UIFactory.CreateElement(content, "Late");
        RectTransformTests.AssertBox(new Bounds2D(new(228f, 611f), new(328f, 661f)), late.ScreenBounds);
        // The seventh visible child opens a third row, whose top is 661 - 50 - 5 = 606.
        var extra = UIFactory.CreateElement(content, "Extra");
        RectTransformTests.AssertBox(new Bounds2D(new(8f, 556f), new(108f, 606f)), extra.ScreenBounds);
        Assert.Equal(4f + 3 * 50f + 2 * 5f + 6f, content.Rect.Height, 3);
    }

    [Fact]
    public void A_column_stacks_children_at_their_own_height_and_stretches_them_across()
    {
        var scene = new UIScene();
        var column = UIFactory.CreateElement(scene.Root, "Column");
        column.Place(new Vector2(0f, 1f), new Vector2(300f, 0f), Vector2.Zero);
        var layout = column.SceneObject.AddComponent<LinearLayout>();
        layout.Spacing = 10f;
        // Overrides the children's own width of 50 with the column's 300, while their heights of
        // 40 and 60 are kept.
        layout.StretchAcross = true;
        layout.ResizeToFit = true;
        var a = UIFactory.CreateElement(column, "A");
        a.SizeDelta = new Vector2(50f, 40f);
        var b = UIFactory.CreateElement(column, "B");
        b.SizeDelta = new Vector2(50f, 60f);

        RectTransformTests.AssertBox(new Bounds2D(new(0f, 680f), new(300f, 720f)), a.ScreenBounds);
        RectTransformTests.AssertBox(new Bounds2D(new(0f, 610f), new(300f, 670f)), b.ScreenBounds);
        // 40 + 10 + 60: the spacing counts only between children, not after the last.
        Assert.Equal(110f, column.Rect.Height, 3);
    }
}
