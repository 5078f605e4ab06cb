/*
 * Builds small scenes in a headless world, draws them with SceneDrawer onto a RecordingTarget and
 * compares the recorded calls with expected window pixels. The constructor adds the tagged camera
 * through which the scene is seen, and Draw renders the world's registry at 1280 x 720. World y
 * points up and window y points down, so with the camera at the origin a point (x, y) lands at
 * (640 + 72x, 360 - 72y). The target's lists keep growing from one Draw to the next, so a test
 * that draws again clears the list it counts.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.Raylib.Tests;

public sealed class SceneDrawerTests : IDisposable
{
    // A 1280 × 720 window looking at a camera of half-height 5: 72 pixels per unit, 17.8 × 10 units in view.
    private readonly HeadlessHost _host = new(seed: 5);
    private readonly RecordingTarget _target = new();
    private readonly SceneDrawer _drawer = new();
    private readonly Camera _camera;

    public SceneDrawerTests()
    {
        // The tag is what makes the drawer use this camera; the test without a main camera only
        // changes the tag.
        var o = new SceneObject(_host.World, "Camera") { Tag = RenderRegistry.MainCameraTag };
        _camera = o.AddComponent<Camera>();
        _camera.OrthographicSize = 5f;
    }

    /// <summary>
    /// The engine keeps one static current world, so each test shuts its own down before the next
    /// one builds another.
    /// </summary>
    public void Dispose() => _host.World.Shutdown();

    private RenderRegistry Registry => RenderRegistry.Of(_host.World);

    private bool Draw() => _drawer.Draw(Registry, 1280, 720, _target);

    private SpriteRenderer AddSprite(string name, Vector2 at, Vector2 size, int order = 0)
    {
        var o = new SceneObject(_host.World, name);
        o.Transform.Position = new Vector3(at, 0f);
        var s = o.AddComponent<SpriteRenderer>();
        s.Size = size;
        s.SortingOrder = order;
        return s;
    }

    [Fact]
    public void Sprites_are_drawn_in_sorting_order_and_only_when_the_camera_sees_part_of_them()
    {
        AddSprite("top", new Vector2(1f, 1f), Vector2.One, order: 5).Color = Color.Red;
        AddSprite("bottom", new Vector2(-1f, 0f), Vector2.One, order: -5);
        AddSprite("far away", new Vector2(40f, 0f), Vector2.One);
        // Centre outside the view (x 9.5 > 8.9), but half a unit of it reaches in.
        AddSprite("edge", new Vector2(9.5f, 0f), new Vector2(2f, 1f));
        // Turned a quarter, a long bar below the view reaches up into it.
        var bar = AddSprite("turned", new Vector2(0f, -7f), new Vector2(6f, 0.2f));
        // Turned, the bar covers y from -10 to -4 and passes the view's lower edge at -5. Unturned
        // it would cover only -7.1 to -6.9 and be culled, so the culling has to take rotation into
        // account.
        bar.Transform.RotationZ = 90f;
        AddSprite("hidden", Vector2.Zero, Vector2.One).Visible = false;

        Assert.True(Draw());

        Assert.Equal([_camera.BackgroundColor], _target.Clears);
        // Of the six sprites, four are drawn and the far one is culled. The hidden one appears in
        // neither count.
        Assert.Equal(4, _target.Sprites.Count);
        Assert.Equal(4, _drawer.DrawnCount);
        Assert.Equal(1, _drawer.CulledCount);
        // The sprite with order -5 comes first although it was added second, and its x of -1 lands
        // 72 pixels left of the middle.
        Assert.Equal(new Vector2(640f - 72f, 360f), _target.Sprites[0].Center);
        Assert.Equal(Color.Red, _target.Sprites[^1].Color);
    }

    [Fact]
    public void A_sprite_is_placed_in_window_pixels_with_its_turn_scale_and_mirroring()
    {
        var s = AddSprite("car", new Vector2(2f, 1f), new Vector2(1f, 1.5f));
        s.Sprite = Sprite.Rounded(0.25f);
        s.Transform.LocalScale = new Vector3(-2f, 1f, 1f);
        s.Transform.RotationZ = 30f;
        s.FlipY = true;

        Draw();

        var q = Assert.Single(_target.Sprites);
        Assert.Equal(640f + 2f * 72f, q.Center.X, 3);
        Assert.Equal(360f - 72f, q.Center.Y, 3);
        // The negative scale is split in two: its size, 2, stretches the width to 144 pixels, and
        // its sign becomes FlipX.
        Assert.Equal(2f * 72f, q.Size.X, 3);
        Assert.Equal(1.5f * 72f, q.Size.Y, 3);
        // The turn changes sign because the window's y axis runs the opposite way to the world's.
        Assert.Equal(-30f, q.Rotation, 3);
        Assert.True(q.FlipX);
        Assert.True(q.FlipY);
        // The corner radius follows the camera's zoom only, giving 18 pixels; the object's scale
        // of 2 does not widen it.
        Assert.Equal(0.25f * 72f, q.CornerRadius, 3);
    }

    [Fact]
    public void Without_a_main_camera_the_window_is_only_cleared()
    {
        _camera.SceneObject.Tag = "Untagged";
        AddSprite("s", Vector2.Zero, Vector2.One);
        Assert.False(Draw());
        Assert.Equal([SceneDrawer.NoCameraColor], _target.Clears);
        Assert.Empty(_target.Sprites);
    }

    [Fact]
    public void Particles_of_a_burst_are_drawn_where_they_are_and_those_out_of_view_are_left_out()
    {
        var near = new SceneObject(_host.World, "near").AddComponent<ParticleSystem>();
        // Without this the system could start emitting by itself, and the counts below would no
        // longer be those of the two bursts.
        near.PlayOnEnable = false;
        near.StartLifetime = 2f;
        near.StartSize = 0.5f;
        var far = new SceneObject(_host.World, "far").AddComponent<ParticleSystem>();
        far.Transform.Position = new Vector3(50f, 0f, 0f);
        far.PlayOnEnable = false;
        far.StartLifetime = 2f;
        _host.Step();
        near.Emit(12);
        far.Emit(5);
        Registry.Simulate();

        Draw();

        Assert.Equal(12, _target.Sprites.Count);
        // The host does not step between the burst and the drawing, so the particles are expected
        // still at their emitter, in the middle of the window.
        Assert.All(_target.Sprites, q => Assert.Equal(new Vector2(640f, 360f), q.Center));
        Assert.All(_target.Sprites, q => Assert.Equal(36f, q.Size.X, 3));
        // Culling is counted per particle, so the far burst adds five and not one.
        Assert.Equal(5, _drawer.CulledCount);
    }

    [Fact]
    public void A_trail_is_a_ribbon_through_its_points_that_reaches_the_object_only_while_it_records()
    {
        var o = new SceneObject(_host.World, "tire");
        var trail = o.AddComponent<TrailRenderer>();
        trail.StartWidth = trail.EndWidth = 1f;
        trail.Time = 10f;
        foreach (float x in new[] { 0f, 1f, 2f })
        {
            o.Transform.Position = new Vector3(x, 0f, 0f);
            // The step moves the world's clock on, so each sample is taken at a time of its own;
            // the trail's Time of 10 seconds keeps the early points from expiring.
            _host.Step();
            trail.Sample(_host.World.Time.TimeAsDouble);
        }
        // The object moves on without a new sample, which leaves a gap between the last recorded
        // point and the object.
        o.Transform.Position = new Vector3(3f, 0f, 0f);

        Draw();
        // Three recorded points make two pieces, and the third piece joins the last point to the
        // object at x = 3.
        Assert.Equal(3, _target.Quads.Count);
        // The first piece spans x 0 to 1 and is one unit wide (72 pixels, centred on the middle line).
        var first = _target.Quads[0];
        Assert.Equal(new Vector2(640f, 360f - 36f), first.A);
        Assert.Equal(new Vector2(640f, 360f + 36f), first.B);
        Assert.Equal(new Vector2(640f + 72f, 360f + 36f), first.C);

        _target.Quads.Clear();
        // Once recording stops, the joining piece goes and the two recorded pieces stay.
        trail.Emitting = false;
        Draw();
        Assert.Equal(2, _target.Quads.Count);

        _target.Quads.Clear();
        // The view now covers y from 35 to 45, far above the trail at 0, and each piece counts as
        // culled on its own.
        _camera.Transform.Position = new Vector3(0f, 40f, 0f);
        Draw();
        Assert.Empty(_target.Quads);
        Assert.Equal(2, _drawer.CulledCount);
    }

    [Fact]
    public void World_text_is_sized_by_the_camera_and_culled_when_far()
    {
        var o = new SceneObject(_host.World, "name");
        o.Transform.Position = new Vector3(0f, 2f, 0f);
        var text = o.AddComponent<TextMesh>();
        text.Text = "Comet";
        text.FontSize = 0.5f;
        var far = new SceneObject(_host.World, "far");
        far.Transform.Position = new Vector3(0f, 30f, 0f);
        far.AddComponent<TextMesh>().Text = "far";

        Draw();

        var t = Assert.Single(_target.Texts);
        // The text's height of 2 units puts it 144 pixels above the middle, and its font size of
        // 0.5 units becomes 36 pixels.
        Assert.Equal(("Comet", new Vector2(640f, 360f - 144f), 36f), (t.Text, t.Anchor, t.Size));
        Assert.Equal(1, _drawer.CulledCount);
    }
}
