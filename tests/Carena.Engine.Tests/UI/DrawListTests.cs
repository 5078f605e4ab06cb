/*
 * Checks the list of draw items that the UI registry builds from a scene: which graphics appear,
 * in what order, and with which rectangles, texture parts, colours, clips and font sizes. Each
 * test sets up a UIScene, changes some properties and reads the result straight away, without
 * stepping a frame, so the list must reflect the current state when it is built. Positions have
 * their origin at the bottom left with y growing upwards. The default scene draws one canvas unit
 * as one pixel.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Each row gives method, origin, amount, then the expected screen and texture rectangles. The
    /// image is 200 by 100, so a vertical fill of 0.4 from the top keeps 40 units: y runs from 160
    /// to 200 and v from 0.6 to 1. The amount 7 is clamped to 1, and FillMethod.None ignores the
    /// amount.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, float, Bounds2D, Bounds2D> LinearFills => new()
    {
        // The image covers (100, 100)-(300, 200) on screen.
        { FillMethod.Horizontal, FillOrigin.Left, 0.25f, new(new(100f, 100f), new(150f, 200f)), new(new(0f, 0f), new(0.25f, 1f)) },
        { FillMethod.Horizontal, FillOrigin.Right, 0.25f, new(new(250f, 100f), new(300f, 200f)), new(new(0.75f, 0f), new(1f, 1f)) },
        { FillMethod.Vertical, FillOrigin.Bottom, 0.4f, new(new(100f, 100f), new(300f, 140f)), new(new(0f, 0f), new(1f, 0.4f)) },
        { FillMethod.Vertical, FillOrigin.Top, 0.4f, new(new(100f, 160f), new(300f, 200f)), new(new(0f, 0.6f), new(1f, 1f)) },
        { FillMethod.Horizontal, FillOrigin.Left, 7f, new(new(100f, 100f), new(300f, 200f)), new(new(0f, 0f), new(1f, 1f)) },
        { FillMethod.None, FillOrigin.Left, 0.1f, new(new(100f, 100f), new(300f, 200f)), new(new(0f, 0f), new(1f, 1f)) },
    };

    [Theory]
    [MemberData(nameof(LinearFills))]
    public void A_linear_fill_draws_the_filled_part_of_the_rectangle_and_texture(
        FillMethod method, FillOrigin origin, float amount, Bounds2D rect, Bounds2D uv)
    {
        var scene = new UIScene();
        var image = Bar(scene);
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var item = Assert.Single(scene.Registry.BuildDrawList().ToArray());
        Assert.Equal(UIDrawKind.Image, item.Kind);
        // Rect stays the whole image whatever the fill; only FillRect and FillUV shrink, and they
        // shrink together so the texture is cut rather than squeezed.
        RectTransformTests.AssertBox(new Bounds2D(new(100f, 100f), new(300f, 200f)), item.Rect);
        RectTransformTests.AssertBox(rect, item.FillRect);
        RectTransformTests.AssertBox(uv, item.FillUV);
    }

    /// <summary>
    /// Angles are in degrees, counter-clockwise from the right: Right is 0, Top 90, Bottom 270. The
    /// sweep is the amount times 360, negative when clockwise, so 0.25 clockwise gives -90.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Bottom, true, 0.25f, 270f, -90f)]
    [InlineData(FillOrigin.Top, false, 0.5f, 90f, 180f)]
    [InlineData(FillOrigin.Right, true, 1f, 0f, -360f)]
    public void A_radial_fill_gives_its_start_and_sweep(FillOrigin origin, bool clockwise, float amount, float start, float sweep)
    {
        var scene = new UIScene();
        var image = Bar(scene);
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        var item = Assert.Single(scene.Registry.BuildDrawList().ToArray());
        Assert.Equal(start, item.RadialStart, 3);
        Assert.Equal(sweep, item.RadialSweep, 3);
    }

    [Fact]
    public void An_empty_fill_draws_nothing()
    {
        var scene = new UIScene();
        var image = Bar(scene);
        image.FillMethod = FillMethod.Vertical;
        image.FillAmount = 0f;
        // With nothing filled the item is left out altogether, not added with an empty rectangle.
        Assert.Equal(0, scene.Registry.BuildDrawList().Length);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_children_after_parents_and_groups_fade_the_colour()
    {
        var scene = new UIScene();
        // This canvas is made before the boxes on the scene's own canvas, so only its sorting
        // order of 5 can put its box last.
        var top = UIFactory.CreateCanvas(scene.Host.World, "Top", sortingOrder: 5);
        var over = scene.Box("Over", new(100f, 100f), parent: top.RectTransform);
        var parent = scene.Box("Parent", new(100f, 100f));
        var child = scene.Box("Child", new(0f, 0f), 20f, parent.RectTransform);
        child.RectTransform.SetAnchors(new(0.5f), new(0.5f));
        var group = parent.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        child.Color = new Color(1f, 0f, 0f, 0.8f);
        var hidden = scene.Box("Hidden", new(400f, 400f));
        hidden.SceneObject.SetActive(false);

        var items = scene.Registry.BuildDrawList().ToArray();
        Assert.Equal([parent, child, over], items.Select(i => i.Graphic).ToArray());
        // The group sits on the parent but fades the child too: 0.8 times 0.5 is 0.4. The box on
        // the other canvas keeps its full alpha.
        Assert.Equal(0.4f, items[1].Color.A, 4);
        Assert.Equal(1f, items[2].Color.A, 4);
    }

    [Fact]
    public void A_mask_clips_its_subtree_and_leaves_out_what_lies_wholly_outside()
    {
        var scene = new UIScene();
        var view = scene.Box("View", new(200f, 200f), 100f); // (150, 150)-(250, 250)
        view.SceneObject.AddComponent<Mask>();
        var inside = scene.Box("Inside", new(50f, 50f), 40f, view.RectTransform);
        scene.Box("Outside", new(400f, 50f), 40f, view.RectTransform);

        var items = scene.Registry.BuildDrawList().ToArray();
        Assert.Equal([view, inside], items.Select(i => i.Graphic).ToArray());
        // The mask's own graphic is not clipped by it; only the descendants carry the clip
        // rectangle, which is the mask's box.
        Assert.False(items[0].Clipped);
        Assert.True(items[1].Clipped);
        RectTransformTests.AssertBox(new Bounds2D(new(150f, 150f), new(250f, 250f)), items[1].ClipRect);
    }

    [Fact]
    public void Text_lines_are_aligned_and_wrapped_with_the_measure()
    {
        // Headless measure: 0.5 of the font size per character, lines 1.2 apart.
        var scene = new UIScene(1920, 1080); // scale 1.5
        var text = UIFactory.CreateText(scene.Root, "Label", "one two three", 20f, TextAlignment.Right);
        text.RectTransform.Place(Vector2.Zero, new Vector2(100f, 100f), Vector2.Zero); // (0,0)-(100,100) canvas
        text.VerticalAlignment = VerticalAlignment.Top;
        text.Wrap = true;

        // At size 20 a character is 10 wide, so the 13 characters need 130 and the line breaks at
        // the last space that leaves it within 100.
        Assert.Equal(["one two", "three"], text.Lines.Select(l => l.Content).ToArray());
        var items = scene.Registry.BuildDrawList().ToArray();
        Assert.All(items, i => Assert.Equal(UIDrawKind.TextLine, i.Kind));
        Assert.Equal(30f, items[0].FontSize, 3);
        // "one two" is 70 wide, right-aligned: x 30..100 canvas, 45..150 pixels; top line 100..76 canvas.
        RectTransformTests.AssertBox(new Bounds2D(new(45f, 114f), new(150f, 150f)), items[0].Rect);
        // The second line, "three", is 50 wide and 24 high: x 50..100 and y 52..76 on the canvas,
        // each multiplied by 1.5 for pixels.
        RectTransformTests.AssertBox(new Bounds2D(new(75f, 78f), new(150f, 114f)), items[1].Rect);
    }

    /// <summary>
    /// At 10 units per character a width of 40 holds four, so a word without spaces is cut every
    /// four characters. Empty text still yields one empty line, not none.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnop", 40f, new[] { "abcd", "efgh", "ijkl", "mnop" })]
    [InlineData("a\nb c", 1000f, new[] { "a", "b c" })]
    [InlineData("", 100f, new[] { "" })]
    public void Wrapping_breaks_long_words_between_characters_and_keeps_line_breaks(string content, float width, string[] lines)
    {
        var scene = new UIScene();
        var text = UIFactory.CreateText(scene.Root, "Label", content, 20f);
        text.RectTransform.SizeDelta = new Vector2(width, 100f);
        text.Wrap = true;
        Assert.Equal(lines, text.Lines.Select(l => l.Content).ToArray());
    }

    /// <summary>
    /// Without wrapping, the size is scaled by the width: 100 into 50 gives 10, and a width of 20
    /// would need 4 but stops at half of 20. With wrapping, it drops in steps of 0.92 until the
    /// lines fit: two lines at 20 need 48, so a height of 40 takes three steps (18.4, 16.9, 15.6),
    /// the last needing about 37.4.
    /// </summary>
    [Theory]
    // Headless measure: 10 wide per character at size 20. "ABCDEFGHIJ" is 100 wide at 20.
    [InlineData("ABCDEFGHIJ", false, 100f, 30f, 20f)]
    [InlineData("ABCDEFGHIJ", false, 50f, 30f, 10f)]
    [InlineData("ABCDEFGHIJ", false, 20f, 30f, 10f)]
    [InlineData("ABCD EFGH IJKL", true, 90f, 48f, 20f)]
    [InlineData("ABCD EFGH IJKL", true, 90f, 40f, 20f * 0.92f * 0.92f * 0.92f)]
    [InlineData("ABCD EFGH IJKL MNOP QRST", true, 90f, 20f, 10f)]
    public void A_label_that_shrinks_to_fit_draws_in_a_smaller_font_down_to_half_its_size(string content, bool wrap, float width,
        float height, float fitted)
    {
        var scene = new UIScene();
        var text = UIFactory.CreateText(scene.Root, "Label", content, 20f);
        text.RectTransform.Place(Vector2.Zero, new Vector2(width, height), Vector2.Zero);
        text.Wrap = wrap;
        text.ShrinkToFit = true;

        Assert.Equal(fitted, text.FittedFontSize, 3);
        Assert.Equal(20f, text.FontSize);
        var items = scene.Registry.BuildDrawList().ToArray();
        Assert.All(items, i => Assert.Equal(fitted * scene.Canvas.ScaleFactor, i.FontSize, 3));
        // At the floor of 10 the text may still overflow, as the 20-wide case does, so the fit is
        // checked only above it. The 0.01 absorbs float rounding.
        if (fitted > 10f)
            Assert.True(text.Lines.Count * fitted * 1.2f <= height + 0.01f && text.Lines.All(l => l.Width <= width + 0.01f));

        // Without the flag the same label overflows at its own size.
        text.ShrinkToFit = false;
        Assert.Equal(20f, text.FittedFontSize);
    }

    /// <summary>
    /// Gives the shared 200 by 100 image with its lower left corner at (100, 100), which the
    /// expected rectangles above are worked out from.
    /// </summary>
    private static Image Bar(UIScene scene)
    {
        var image = UIFactory.CreateImage(scene.Root, "Bar", Color.White, Sprite.Rectangle);
        image.RectTransform.Place(Vector2.Zero, new Vector2(200f, 100f), new Vector2(100f, 100f));
        return image;
    }
}
