/*
 * Checks the food pellets that FoodArt builds: size, trigger, glow and colours for every variant,
 * and the refusal of a variant number outside the range. A pellet is measured twice, first as a
 * small item at scale one, then enlarged with its glow switched on as a big item.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Physics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game.Tests.Art;

public class FoodArtTests
{
    public static TheoryData<int> Variants()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < FoodArt.Variants; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_pellet_has_diameter_one_a_trigger_and_a_glow(int variant)
    {
        var host = new HeadlessHost();
        using var world = host.World;
        var food = world.Instantiate(new Template("Food", w => FoodArt.Build(w, variant)), new Vector3(3f, -2f, 0f),
            Quaternion.Identity);

        Assert.Equal("Food", world.Layers.LayerToName(food.Layer));
        Assert.Equal("Bonus", food.Tag);
        Assert.Equal(Vector3.One, food.Transform.LocalScale);
        var pellet = food.GetComponent<SpriteRenderer>()!;
        Assert.Equal(1f, pellet.Bounds.Width, 1e-5f);
        Assert.Equal(1f, pellet.Bounds.Height, 1e-5f);
        Assert.Equal(SpriteShape.Circle, pellet.Sprite.Shape);
        Assert.Equal(FoodArt.SmallColor(variant), pellet.Color);
        var trigger = food.GetComponent<CircleCollider2D>()!;
        Assert.True(trigger.IsTrigger);
        // Half the drawn diameter, so at any even scale the trigger ends where the visible disc
        // does.
        Assert.Equal(0.5f, trigger.Radius);

        var glow = CarArtTests.Child(food, "Glow");
        var ring = glow.GetComponent<SpriteRenderer>()!;
        Assert.True(ring.Size.X > 1f, "the ring lies around the pellet");
        Assert.Equal(0.3f, ring.Color.A, 1e-5f);
        // Shown on a big item, the glow puts a full-strength core of radius 0.6 over the pastel pellet.
        food.Transform.LocalScale = new Vector3(1.5f);
        // The glow is switched on after scaling, and the sizes below are in world units. At scale
        // 1.5 the pellet is 1.5 wide and the core 1.2, leaving a pastel rim of 0.15 around it.
        glow.SetActive(true);
        // The search also returns the ring on the glow object itself, so it is left out; Single
        // then demands exactly one further renderer.
        var core = glow.GetComponentsInChildren<SpriteRenderer>().Single(r => r != ring);
        Assert.Equal(FoodArt.BigColor(variant), core.Color);
        Assert.True(core.SortingOrder > pellet.SortingOrder);
        Assert.Equal(1.2f, core.Bounds.Width, 1e-4f);
        Assert.True(ring.Bounds.Width > pellet.Bounds.Width);
    }

    [Fact]
    public void Variants_have_their_own_colours()
    {
        Assert.True(FoodArt.Variants >= 5);
        var small = Enumerable.Range(0, FoodArt.Variants).Select(FoodArt.SmallColor).ToList();
        var big = Enumerable.Range(0, FoodArt.Variants).Select(FoodArt.BigColor).ToList();
        Assert.Equal(FoodArt.Variants, small.Distinct().Count());
        Assert.Equal(FoodArt.Variants, big.Distinct().Count());
        // No colour serves both sizes, so a big item cannot be mistaken for a small one of another
        // variant.
        Assert.Empty(small.Intersect(big));
    }

    /// <summary>
    /// One value just below the range and one far above it. The check on the message makes sure the
    /// error names the food variant and is not a bare index failure.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_unknown_variant_is_refused_clearly(int variant)
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => FoodArt.Build(host.World, variant));
        Assert.Contains("food variant", e.Message);
    }
}
