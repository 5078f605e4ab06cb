/*
 * Builds the ground, walls and crown indicator in a headless world and measures the resulting
 * sprites by position, bounds, colour and sorting order. The wall and indicator tests place the
 * built object themselves before measuring, because the art has to stay right after it is scaled
 * or turned. Child lookups go through CarArtTests.Child, which fails with the missing child's
 * name.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game.Tests.Art;

public class ArenaArtTests
{
    /// <summary>
    /// Lines lie on the multiples of ten from -bounds to bounds, zero included. Bounds of 25 give
    /// -20, -10, 0, 10 and 20, so five; bounds of 10 give three because a line exactly on the bound
    /// counts; bounds of 4 leave only the one through zero.
    /// </summary>
    [Theory]
    [InlineData(150f, 31)]
    [InlineData(25f, 5)]
    [InlineData(10f, 3)]
    [InlineData(4f, 1)]
    public void The_ground_has_a_grid_line_every_ten_units_within_the_bounds(float bounds, int linesPerAxis)
    {
        var host = new HeadlessHost();
        // The underscore is a real variable here, not a discard: it holds the world until the test
        // returns and disposes it then.
        using var _ = host.World;
        var ground = ArenaArt.BuildGround(host.World, bounds);
        var lines = CarArtTests.Child(ground, "Grid").GetComponentsInChildren<SpriteRenderer>();
        var vertical = lines.Where(l => l.Name == "GridX").Select(l => l.Transform.Position.X).ToList();
        var horizontal = lines.Where(l => l.Name == "GridY").Select(l => l.Transform.Position.Y).ToList();
        Assert.Equal(linesPerAxis, vertical.Count);
        Assert.Equal(linesPerAxis, horizontal.Count);
        Assert.All(vertical.Concat(horizontal), v =>
        {
            Assert.InRange(v, -bounds, bounds);
            // The remainder takes the sign of v, so -20 gives -0 and passes. A line just short of
            // a multiple, say 9.99, leaves 9.99 and fails.
            Assert.Equal(0f, v % 10f, 1e-4f);
        });
        Assert.All(lines, l => Assert.True(l.SortingOrder > ArenaArt.GroundOrder));

        // Beyond the walls (one unit past the bounds) the ground is darker and has no lines; inside it is the floor.
        var bands = CarArtTests.Child(ground, "Outside").GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(4, bands.Count);
        foreach (var b in bands)
        {
            Assert.Equal(Color.FromHex("#121826"), b.Color);
            var box = b.Bounds;
            // A band counts as outside when it lies wholly past one wall; it may still run along
            // the others to fill the corners. With bounds of 25, a right-hand band must start at x
            // = 26, less a thousandth for rounding.
            bool beyond = box.Min.X >= bounds + 1f - 1e-3f || box.Max.X <= -bounds - 1f + 1e-3f ||
                          box.Min.Y >= bounds + 1f - 1e-3f || box.Max.Y <= -bounds - 1f + 1e-3f;
            Assert.True(beyond, $"the band {b.Name} reaches into the arena");
        }
    }

    /// <summary>
    /// NaN needs its own case because it compares false with everything, so a plain "bounds &lt;=
    /// 0" check would let it through; infinity would pass such a check as well.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Ground_bounds_must_be_a_positive_number(float bounds)
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        Assert.Throws<ArgumentOutOfRangeException>(() => ArenaArt.BuildGround(host.World, bounds));
    }

    // The room's wall placement: t = 1, b = t / 2 + bounds, long walls 2 × bounds, side walls 2t + 2 × bounds.
    [Theory]
    [InlineData("top", 0f, 1f)]
    [InlineData("bottom", 0f, -1f)]
    [InlineData("left", -1f, 0f)]
    [InlineData("right", 1f, 0f)]
    public void A_placed_wall_keeps_a_thin_light_edge_on_its_inner_face(string name, float dx, float dy)
    {
        const float bounds = 40f;
        var host = new HeadlessHost();
        using var _ = host.World;
        var wall = ArenaArt.BuildWall(host.World, name);
        var sprite = wall.GetComponent<SpriteRenderer>()!;
        // A unit sprite makes the local scale below equal to the wall's size in world units.
        Assert.Equal(Vector2.One, sprite.Size);
        Assert.Equal("Wall", host.World.Layers.LayerToName(wall.Layer));
        // For bounds of 40 and t = 1, b is 40.5, so the top wall covers y from 40 to 41 and its
        // inner face lies exactly on the bound.
        float t = sprite.Size.X, b = t * 0.5f + bounds;
        wall.Transform.Position = new Vector3(dx * b, dy * b, 0f);
        wall.Transform.LocalScale =
            dx == 0f ? new Vector3(2f * bounds, t, 1f) : new Vector3(t, 2f * t + 2f * bounds, 1f);
        host.Step();

        var edge = wall.GetComponentsInChildren<SpriteRenderer>().Single(r => r != sprite).Bounds;
        var face = sprite.Bounds;
        if (dx == 0f)
        {
            Assert.Equal(0.15f, edge.Height, 1e-3f);
            Assert.Equal(face.Width, edge.Width, 1e-3f);
            // The edge starts flush with the inner face. For the top wall that is its lower side,
            // at 40; for the bottom wall it is the upper side, at -40, hence the sign change.
            Assert.Equal(bounds, dy > 0f ? edge.Min.Y : -edge.Max.Y, 1e-3f);
        }
        else
        {
            Assert.Equal(0.15f, edge.Width, 1e-3f);
            Assert.Equal(face.Height, edge.Height, 1e-3f);
            Assert.Equal(bounds, dx > 0f ? edge.Min.X : -edge.Max.X, 1e-3f);
        }
    }

    /// <summary>
    /// Heading 0 points up and positive angles turn counter-clockwise, so the direction is (-sin,
    /// cos) of the heading: 90 degrees gives (-1, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(-135f, 0.7071f, -0.7071f)]
    public void The_indicator_arrow_points_along_its_heading(float heading, float x, float y)
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        var indicator = ArenaArt.BuildCrownIndicator(host.World, out var arrow);
        Assert.Same(indicator.Transform, arrow.Transform.Parent);
        indicator.Transform.Position = new Vector3(5f, 5f, 0f);
        arrow.Transform.RotationZ = heading;
        var tip = arrow.GetComponentInChildren<SpriteRenderer>()!;
        // Measures where the tip sits around the indicator, not how its sprite is turned, so an
        // arrow spinning on the spot would fail.
        var direction = Vector3.Normalize(tip.Transform.Position - indicator.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(x, y, 0f), direction) < 1e-3f, $"points along {direction}");
    }
}
