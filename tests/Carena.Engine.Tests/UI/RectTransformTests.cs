/*
 * Checks how a UI rectangle becomes a box in screen pixels, from the canvas scale down to nested
 * and world-space elements. Each test builds a fresh UIScene, whose constructor runs one frame,
 * then changes layout values and reads ScreenBounds or ScaleFactor with no further frame, so
 * layout has to be current whenever it is read. Boxes are in pixels with the origin at the lower
 * left, and are compared through AssertBox.
 */
using System.Numerics;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The reference is 1280 × 720. Match 0 takes the width ratio and 1 the height ratio; between
    /// them the ratios blend as powers, so 640 × 720 at 0.5 gives 0.5^0.5 × 1^0.5 = 0.7071 and not
    /// the average 0.75.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(640, 720, 0f, 0.5f)]
    [InlineData(640, 720, 1f, 1f)]
    [InlineData(640, 720, 0.5f, 0.70710677f)]
    public void The_canvas_scales_from_the_reference_by_the_blend_of_width_and_height(int w, int h, float match, float scale)
    {
        var scene = new UIScene(w, h);
        scene.Canvas.MatchWidthOrHeight = match;

        Assert.Equal(scale, scene.Canvas.ScaleFactor, 4);
        // The canvas size is in canvas units, pixels divided by scale: 640 × 720 at scale 0.5 is a
        // canvas of 1280 × 1440.
        Assert.Equal(w / scale, scene.Canvas.Size.X, 2);
        Assert.Equal(h / scale, scene.Canvas.Size.Y, 2);
    }

    /// <summary>
    /// Columns: screen width and height, anchor min and max, pivot, size delta, anchored position,
    /// expected box. At 1920 × 1080 the scale is 1.5, so the corner box ends at 1920 − 20 × 1.5 =
    /// 1890 and starts 300 pixels earlier, at 1590. With stretched anchors the size delta is added
    /// to the anchor span: 1280 − 20 = 1260 wide.
    /// </summary>
    public static TheoryData<int, int, Vector2, Vector2, Vector2, Vector2, Vector2, Bounds2D> Placements => new()
    {
        // A 200 × 100 box pinned to the top-right corner, 20 units in: its screen box follows the corner.
        { 1280, 720, new(1f, 1f), new(1f, 1f), new(1f, 1f), new(200f, 100f), new(-20f, -20f),
            new Bounds2D(new(1060f, 600f), new(1260f, 700f)) },
        { 1920, 1080, new(1f, 1f), new(1f, 1f), new(1f, 1f), new(200f, 100f), new(-20f, -20f),
            new Bounds2D(new(1590f, 900f), new(1890f, 1050f)) },
        // Stretched across the bottom with 10 units of margin, 80 high, pivot centre.
        { 1280, 720, new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(-20f, 80f), new(0f, 10f),
            new Bounds2D(new(10f, 10f), new(1270f, 90f)) },
        { 1920, 1080, new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(-20f, 80f), new(0f, 10f),
            new Bounds2D(new(15f, 15f), new(1905f, 135f)) },
        // Centred, pivot at the lower left: the box starts at the centre.
        { 1280, 720, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 0f), new(100f, 50f), new(0f, 0f),
            new Bounds2D(new(640f, 360f), new(740f, 410f)) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_size_and_position_give_the_screen_box(
        int w, int h, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 pos, Bounds2D expected)
    {
        // Both screen sizes in the table are 16:9, so the width and height ratios agree and the
        // canvas's match setting cannot affect the result.
        var scene = new UIScene(w, h);
        var rt = UIFactory.CreateElement(scene.Root, "Box");
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;

        AssertBox(expected, rt.ScreenBounds);
    }

    [Fact]
    public void A_child_follows_its_parent_and_a_screen_resize_reaches_it_without_a_frame()
    {
        var scene = new UIScene();
        var panel = UIFactory.CreateElement(scene.Root, "Panel");
        // The inset puts the panel at (100,100)-(1180,620); the child, 40 wide on its bottom
        // centre, then spans 640 ± 20.
        panel.Stretch(100f);
        var child = UIFactory.CreateElement(panel, "Child");
        child.SetAnchors(new(0.5f, 0f), new(0.5f, 0f));
        child.Pivot = new(0.5f, 0f);
        child.SizeDelta = new(40f, 40f);

        AssertBox(new Bounds2D(new(620f, 100f), new(660f, 140f)), child.ScreenBounds);

        scene.Screen.Width = 1920;
        scene.Screen.Height = 1080;
        // Canvas 1280 × 720 at scale 1.5; the panel's inner edge is 100 units in, 150 pixels.
        AssertBox(new Bounds2D(new(930f, 150f), new(990f, 210f)), child.ScreenBounds);

        // 50 canvas units at scale 1.5 move the panel, and the child with it, by 75 pixels: 930
        // becomes 1005.
        panel.AnchoredPosition = new(50f, 0f);
        AssertBox(new Bounds2D(new(1005f, 150f), new(1065f, 210f)), child.ScreenBounds);
    }

    [Fact]
    public void Offsets_move_the_edges_and_the_transform_scale_grows_the_box_about_its_pivot()
    {
        var scene = new UIScene();
        var rt = UIFactory.CreateElement(scene.Root, "Box");
        rt.Stretch();
        // Offsets are measured from the anchored corners, so a negative OffsetMax pulls the upper
        // right corner inward: 1280 − 30 = 1250 and 720 − 40 = 680.
        rt.OffsetMin = new(10f, 20f);
        rt.OffsetMax = new(-30f, -40f);
        AssertBox(new Bounds2D(new(10f, 20f), new(1250f, 680f)), rt.ScreenBounds);

        rt.Place(new(0.5f, 0.5f), new(100f, 100f), Vector2.Zero);
        rt.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        AssertBox(new Bounds2D(new(540f, 260f), new(740f, 460f)), rt.ScreenBounds);
        // Rect stays in the element's own units, before the transform scale; only the screen box
        // doubles.
        Assert.Equal(new Vector2(100f, 100f), rt.Rect.Size);
    }

    [Fact]
    public void A_world_space_canvas_is_seen_through_the_main_camera()
    {
        var scene = new UIScene();
        var cam = new SceneObject(scene.Host.World, "Camera") { Tag = "MainCamera" };
        // The orthographic size is half the visible height: 720 pixels over 7.2 units. The canvas
        // centre at x = 1 therefore lands on pixel 740, and its 200 pixel width spans 640 to 840.
        cam.AddComponent<Engine.Rendering.Camera>().OrthographicSize = 3.6f; // 100 pixels per world unit
        var canvas = UIFactory.CreateCanvas(scene.Host.World, "World");
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new(200f, 100f); // 2 × 1 world units at 0.01
        canvas.Transform.Position = new Vector3(1f, 0f, 0f);

        AssertBox(new Bounds2D(new(640f, 310f), new(840f, 410f)), canvas.RectTransform.ScreenBounds);
        Span<Vector3> corners = stackalloc Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right, in world units.
        Assert.Equal(new Vector3(0f, -0.5f, 0f), corners[0]);
        Assert.Equal(new Vector3(2f, 0.5f, 0f), corners[2]);
    }

    /// <summary>
    /// Compares edge by edge to two decimals, since scaled floats rarely match exactly.
    /// SnapScrollViewTests uses it too.
    /// </summary>
    internal static void AssertBox(Bounds2D expected, Bounds2D actual)
    {
        Assert.Equal(expected.Min.X, actual.Min.X, 2);
        Assert.Equal(expected.Min.Y, actual.Min.Y, 2);
        Assert.Equal(expected.Max.X, actual.Max.X, 2);
        Assert.Equal(expected.Max.Y, actual.Max.Y, 2);
    }
}
