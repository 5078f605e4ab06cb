/*
 * Checks the world-space bounds of a SpriteRenderer and the list of renderers that a world keeps
 * for drawing. The bounds tests place, scale and turn an object and compare the upright box around
 * it with values worked out by hand. The listing test switches renderers on and off in different
 * ways and reads RenderRegistry after each change. Scene objects are made without naming a world,
 * so a host is built first in each test.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Rendering;

public class SpriteRendererTests
{
    /// <summary>
    /// Each half-size is |cos| and |sin| of the angle applied to the scaled half-sides. For 2 × 1
    /// at 45° both come to (1 + 0.5) × √0.5, about 1.06. The scale of 2 and 3 is applied before the
    /// turn, so at 90° the axes swap to (1.5, 1). The mirrored case, with x scale -1, must still
    /// give a positive size.
    /// </summary>
    public static TheoryData<Vector2, Vector3, float, Vector2> BoundsCases => new()
    {
        // size, object scale, angle about z (degrees), expected half-size of the world box
        { new Vector2(2f, 1f), Vector3.One, 0f, new Vector2(1f, 0.5f) },
        { new Vector2(2f, 1f), Vector3.One, 90f, new Vector2(0.5f, 1f) },
        { new Vector2(2f, 1f), Vector3.One, 180f, new Vector2(1f, 0.5f) },
        { new Vector2(2f, 1f), Vector3.One, 45f, new Vector2(1.5f * MathF.Sqrt(0.5f), 1.5f * MathF.Sqrt(0.5f)) },
        { new Vector2(1f, 1f), new Vector3(2f, 3f, 1f), 90f, new Vector2(1.5f, 1f) },
        { new Vector2(1f, 1.6f), new Vector3(-1f, 1f, 1f), 30f, new Vector2(0.5f * 0.8660254f + 0.8f * 0.5f, 0.5f * 0.5f + 0.8f * 0.8660254f) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Bounds_are_the_world_box_of_the_scaled_turned_rectangle(Vector2 size, Vector3 scale, float angle, Vector2 extents)
    {
        _ = new HeadlessHost();
        var o = new SceneObject("car");
        o.Transform.Position = new Vector3(4f, -3f, 0f);
        o.Transform.LocalScale = scale;
        o.Transform.RotationZ = angle;
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Size = size;

        var b = sprite.Bounds;

        Assert.Equal(new Vector2(4f, -3f), b.Center);
        Assert.Equal(extents.X, b.Extents.X, 4);
        Assert.Equal(extents.Y, b.Extents.Y, 4);
        Assert.Equal(extents.Y * 2f, b.Height, 4);
    }

    /// <summary>
    /// The child's offset (0, 1) is doubled to (0, 2), turned to (-2, 0) and moved by (1, 1), which
    /// gives the centre (-1, 1). The 3 × 0.5 bar becomes 6 × 1 and stands upright after the turn.
    /// </summary>
    [Fact]
    public void Bounds_follow_the_parent_scale_and_turn()
    {
        _ = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        parent.Transform.RotationZ = 90f;
        parent.Transform.Position = new Vector3(1f, 1f, 0f);
        var child = new SceneObject("bumper");
        // Keeping the world position would make the child compensate for the parent's scale and
        // turn, and the test would have nothing to measure.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var sprite = child.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(3f, 0.5f);

        var b = sprite.Bounds;

        // Local +y of the parent points along world -x; the bar's width lies along world y after the turn.
        Assert.Equal(-1f, b.Center.X, 4);
        Assert.Equal(1f, b.Center.Y, 4);
        Assert.Equal(0.5f, b.Extents.X, 4);
        Assert.Equal(3f, b.Extents.Y, 4);
    }

    [Fact]
    public void Enabled_renderers_are_listed_for_drawing_in_sorting_order()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent(new SpriteRenderer { SortingOrder = 5 });
        var b = new SceneObject("b").AddComponent(new SpriteRenderer { SortingOrder = -100 });
        var c = new SceneObject("c").AddComponent(new TextMesh { SortingOrder = 5 });
        var registry = RenderRegistry.Of(host.World);

        // Lower orders come first. The sprite and the text share order 5, and the one enabled
        // earlier is drawn first, whatever its kind.
        Assert.Equal([b, a, c], registry.GetDrawOrder().ToArray());

        // Two ways to leave the list, deactivating the object and disabling the component, both
        // act at once without a step.
        a.SceneObject.SetActive(false);
        b.Enabled = false;
        Assert.Equal([c], registry.GetDrawOrder().ToArray());

        a.SceneObject.SetActive(true);
        c.SceneObject.Destroy();
        // Destruction takes effect at the end of a frame, so a step is needed before the text is
        // gone. The other sprite is still disabled, which leaves one renderer.
        host.Step();
        Assert.Equal([a], registry.Renderers.ToArray());
    }
}
