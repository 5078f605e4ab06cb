/*
 * Lays out a panel with a label, a partly filled bar and a half-filled pie on one canvas, then
 * draws the registry's list through UIDrawer and checks what the RecordingTarget received. The
 * layout measures y upwards and the target downwards, so the drawer is given the window height,
 * 720, to convert between them.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.UI;

namespace Carena.Engine.Raylib.Tests;

public sealed class UIDrawerTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 2);
    private readonly RecordingTarget _target = new();

    public void Dispose() => _host.World.Shutdown();

    [Fact]
    public void Panels_texts_and_fills_are_drawn_top_down_with_linear_fills_clipped_and_radial_fills_as_slices()
    {
        var canvas = UIFactory.CreateCanvas(_host.World);
        var panel = UIFactory.CreatePanel(canvas.RectTransform, "Panel");
        // Anchored at the top left and moved by (10, -20), the panel covers x 10 to 210 and y 20
        // to 70 in the window, hence the centre (110, 45) below.
        panel.RectTransform.Place(new Vector2(0f, 1f), new Vector2(200f, 50f), new Vector2(10f, -20f));
        var label = UIFactory.CreateText(panel.RectTransform, "Label", "Score 12", 24f, TextAlignment.Left);
        label.RectTransform.Stretch();
        var bar = UIFactory.CreateImage(canvas.RectTransform, "Bar", Color.White, Sprite.Rectangle);
        // Anchored at the bottom left and 10 pixels high, the bar has its top edge at 720 - 10 =
        // 710.
        bar.RectTransform.Place(Vector2.Zero, new Vector2(100f, 10f), Vector2.Zero);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        var pie = UIFactory.CreateImage(canvas.RectTransform, "Pie", Color.White, Sprite.Circle);
        pie.RectTransform.Place(new Vector2(1f, 0f), new Vector2(100f, 100f), Vector2.Zero);
        pie.FillMethod = FillMethod.Radial360;
        pie.FillAmount = 0.5f;
        _host.Step();

        var drawer = new UIDrawer();
        drawer.Draw(UIRegistry.Of(_host.World).BuildDrawList(), 720, _target);

        // Only the panel and the bar arrive as sprites; the radial pie is drawn as quads instead.
        Assert.Equal(2, _target.Sprites.Count);
        // The panel: 200 × 50 pixels, its top-left corner 10 pixels in and 20 down from the window's top-left.
        var p = _target.Sprites[0];
        Assert.Equal(new Vector2(110f, 45f), p.Center);
        Assert.Equal(12f, p.CornerRadius, 3);
        var text = Assert.Single(_target.Texts);
        Assert.Equal("Score 12", text.Text);
        // Left-aligned text is anchored at the panel's left edge, halfway down.
        Assert.Equal(10f, text.Anchor.X, 3);
        Assert.Equal(45f, text.Anchor.Y, 3);
        // The bar is drawn whole but clipped to its filled quarter, then the clip is lifted.
        Assert.Contains((true, 0f, 710f, 25f, 10f), _target.Clips);
        Assert.False(_target.Clips[^1].Clipped);
        // Half a circle in slices of at most 6 degrees, all within the pie's box.
        Assert.Equal(30, _target.Quads.Count);
        // The pie's box is 100 pixels wide against the right edge, so x runs from 1180 to 1280;
        // the margin absorbs float rounding.
        Assert.All(_target.Quads, q => Assert.InRange(q.B.X, 1180f - 0.01f, 1280.01f));
        // The pie counts as one drawn element, not as 30 slices.
        Assert.Equal(4, drawer.DrawnCount);
    }
}
