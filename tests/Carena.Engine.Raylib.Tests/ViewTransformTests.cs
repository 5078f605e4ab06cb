/*
 * Checks the two ways a world or engine point becomes a window pixel, whose Y is counted from the
 * top while engine screen points count it from the bottom. The first theory places and turns a
 * camera in a headless world, then compares the view built from it with the camera's own mapping
 * in both directions. The second converts plain points there and back and needs no world.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.Raylib.Tests;

public sealed class ViewTransformTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 3f, -2f)]
    [InlineData(5f, -1f, 0f, 5f, -1f)]
    [InlineData(-3f, 2f, 30f, 1f, 4f)]
    [InlineData(10f, 10f, -135f, 12.5f, 7f)]
    public void Window_pixels_are_the_cameras_screen_points_seen_from_the_top(
        float camX, float camY, float angle, float x, float y)
    {
        var host = new HeadlessHost(seed: 1);
        try
        {
            var camera = new SceneObject(host.World, "cam").AddComponent<Camera>();
            camera.OrthographicSize = 6f;
            camera.Transform.Position = new Vector3(camX, camY, -10f);
            camera.Transform.RotationZ = angle;
            var view = ViewTransform.Of(camera, 1280, 720);

            var screen = camera.WorldToScreenPoint(new Vector2(x, y));
            var pixel = view.ToPixels(new Vector2(x, y));

            Assert.Equal(screen.X, pixel.X, 2);
            // The two Y values add up to the window height: a screen point at 620 has to land on
            // pixel row 100.
            Assert.Equal(720f - screen.Y, pixel.Y, 2);
            // The visible box holds every corner of the window (taken a hair inside, against rounding).
            var center = new Vector2(camX, camY);
            foreach (var corner in new[] { Vector2.Zero, new Vector2(1280, 0), new Vector2(0, 720), new Vector2(1280, 720) })
                Assert.True(view.Visible.Contains(Vector2.Lerp(camera.ScreenToWorldPoint(corner), center, 1e-4f)));
        }
        finally
        {
            // Runs even when an assertion throws, so a failing case still shuts its world down.
            host.World.Shutdown();
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 720f)]
    [InlineData(640f, 400f, 640f, 320f)]
    [InlineData(1280f, 720f, 1280f, 0f)]
    public void A_window_pixel_from_the_top_left_is_an_engine_point_from_the_bottom_left(
        float wx, float wy, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), ScreenPoint.FromWindow(new Vector2(wx, wy), 720));
        Assert.Equal(new Vector2(wx, wy), ScreenPoint.ToWindow(new Vector2(ex, ey), 720));
    }
}
