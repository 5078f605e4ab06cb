/*
 * Checks an orthographic Camera: the mapping between world points and screen pixels, the view
 * bounds, the choice of Camera.Main and the check on zoom values. MakeCamera creates a tagged
 * camera object without naming a world, so each test builds a HeadlessHost first, even when it
 * never steps it. Expected pixels follow from the 1280 × 720 screen and from OrthographicSize
 * being half the visible height in world units.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, float size = 5f, string tag = "MainCamera")
    {
        var o = new SceneObject("Camera") { Tag = tag };
        o.Transform.Position = position;
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }

    /// <summary>
    /// At zoom 5 the 10 visible units fill 720 pixels, which is 72 per unit; at zoom 10 it is 36.
    /// So the point (3, 3), 5 units above the camera, lands at 360 + 5 × 72 = 720 in the first case
    /// and at 360 + 5 × 36 = 540 in the second.
    /// </summary>
    public static TheoryData<float, Vector2, Vector2> ScreenCases => new()
    {
        // zoom, world point, screen pixel (1280 × 720, origin bottom-left, camera at (3, -2))
        { 5f, new Vector2(3f, -2f), new Vector2(640f, 360f) },
        { 5f, new Vector2(3f, 3f), new Vector2(640f, 720f) },
        { 5f, new Vector2(3f, -7f), new Vector2(640f, 0f) },
        { 5f, new Vector2(3f + 5f * 16f / 9f, -2f), new Vector2(1280f, 360f) },
        { 10f, new Vector2(3f, 3f), new Vector2(640f, 540f) },
        { 10f, new Vector2(3f - 10f * 16f / 9f, -12f), new Vector2(0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void World_points_map_to_screen_pixels_by_the_zoom_and_back(float zoom, Vector2 world, Vector2 screen)
    {
        _ = new HeadlessHost();
        var camera = MakeCamera(new Vector3(3f, -2f, -10f), zoom);

        var s = camera.WorldToScreenPoint(world);
        Assert.Equal(screen.X, s.X, 2);
        Assert.Equal(screen.Y, s.Y, 2);

        var w = camera.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, w.X, 3);
        Assert.Equal(world.Y, w.Y, 3);
    }

    /// <summary>
    /// The screen point carries depth in Z, here the 10 units from the camera at z = -10 to the
    /// point at z = 0. Passing that same value back is what restores the point's z.
    /// </summary>
    [Fact]
    public void A_turned_camera_round_trips_and_keeps_depth()
    {
        _ = new HeadlessHost();
        var camera = MakeCamera(new Vector3(1f, 2f, -10f), 7f);
        camera.Transform.RotationZ = 30f;
        var p = new Vector3(-4f, 9f, 0f);

        var s = camera.WorldToScreenPoint(p);
        var back = camera.ScreenToWorldPoint(s);

        Assert.Equal(10f, s.Z, 4);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.Equal(p.Z, back.Z, 3);
    }

    [Fact]
    public void The_view_and_aspect_follow_the_screen_service()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(new Vector3(10f, 0f, -10f), 5f);
        Assert.Equal(16f / 9f, camera.Aspect, 5);
        Assert.Equal(new Vector2(10f, 0f), camera.ViewBounds.Center);
        Assert.Equal(5f * 16f / 9f, camera.ViewBounds.Extents.X, 4);
        Assert.Equal(5f, camera.ViewBounds.Extents.Y, 4);

        // The screen is replaced after the camera was made and read, so a cached aspect would fail
        // here. With 600 × 800 the half-width is 5 × 0.75 = 3.75, which puts the view's top right
        // corner at (13.75, 5), and 800 pixels over 10 units give 80 per unit.
        host.World.Services.Set<IScreen>(new HeadlessScreen { Width = 600, Height = 800 });
        Assert.Equal(0.75f, camera.Aspect, 5);
        Assert.Equal(new Vector2(600f, 800f), camera.WorldToScreenPoint(new Vector2(13.75f, 5f)));
        Assert.Equal(80f, camera.PixelsPerUnit, 4);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_camera()
    {
        _ = new HeadlessHost();
        Assert.Null(Camera.Main);
        var other = MakeCamera(Vector3.Zero, tag: "Untagged");
        Assert.Null(Camera.Main);

        var main = MakeCamera(Vector3.Zero);
        Assert.Same(main, Camera.Main);

        main.Enabled = false;
        Assert.Null(Camera.Main);
        // The tag is changed on a camera that is already enabled, so the lookup has to see the
        // present tag and not the one it had when it was enabled.
        other.SceneObject.Tag = "MainCamera";
        Assert.Same(other, Camera.Main);
        // Both cameras now qualify, and the one already in use stays: re-enabling a camera does
        // not take Main back.
        main.Enabled = true;
        Assert.Same(other, Camera.Main);
    }

    /// <summary>
    /// NaN is listed because it compares false with everything, so a plain "size &lt;= 0" test
    /// would let it through. The old size must survive a refused value.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_zoom_that_is_not_positive_is_refused(float size)
    {
        _ = new HeadlessHost();
        var camera = MakeCamera(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = size);
        Assert.Equal(5f, camera.OrthographicSize);
    }
}
