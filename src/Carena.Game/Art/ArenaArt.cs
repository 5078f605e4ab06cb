using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The arena's art: the ground with its faint grid, the walls, and the off-screen leader indicator.</summary>
public static class ArenaArt
{
    /// <summary>Distance between grid lines, in world units.</summary>
    public const float GridSpacing = 10f;

    /// <summary>Width of a grid line, in world units.</summary>
    public const float GridLineWidth = 0.08f;

    /// <summary>Drawing order of the ground (the grid is drawn just above it).</summary>
    public const int GroundOrder = -300;

    /// <summary>How far the darker ground reaches beyond the walls, in world units (past any view the game has).</summary>
    public const float OutsideReach = 400f;

    /// <summary>Builds the ground: a grid line every <see cref="GridSpacing"/> units from the centre out to the bounds,
    /// and beyond the walls (from <paramref name="mapBounds"/> + 1 out) four bands of the darker outside ground.</summary>
    /// <remarks>The arena's floor itself is the camera's background colour: one full-screen quad fewer every frame, which a
    /// software renderer feels.</remarks>
    public static SceneObject BuildGround(World world, float mapBounds)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!(mapBounds > 0f) || !float.IsFinite(mapBounds))
        {
            throw new ArgumentOutOfRangeException(nameof(mapBounds), mapBounds,
                "The arena's half-width must be a positive number.");
        }
        var ground = new SceneObject(world, "Ground");
        float side = 2f * mapBounds;
        var grid = CarArt.Child(world, ground, "Grid", Vector2.Zero);
        int lines = (int)MathF.Floor(mapBounds / GridSpacing + 1e-4f);
        for (int i = -lines; i <= lines; i++)
        {
            float v = i * GridSpacing;
            Line(world, grid, "GridX", new Vector2(v, 0f), new Vector2(GridLineWidth, side));
            Line(world, grid, "GridY", new Vector2(0f, v), new Vector2(side, GridLineWidth));
        }

        // The walls are one unit thick outside the bounds; the outside starts where they end.
        var outside = CarArt.Child(world, ground, "Outside", Vector2.Zero);
        float edge = mapBounds + 1f, reach = OutsideReach, across = 2f * (edge + reach);
        Band(world, outside, "Left", new Vector2(-edge - reach * 0.5f, 0f), new Vector2(reach, across));
        Band(world, outside, "Right", new Vector2(edge + reach * 0.5f, 0f), new Vector2(reach, across));
        Band(world, outside, "Top", new Vector2(0f, edge + reach * 0.5f), new Vector2(2f * edge, reach));
        Band(world, outside, "Bottom", new Vector2(0f, -edge - reach * 0.5f), new Vector2(2f * edge, reach));
        return ground;
    }

    private static void Band(World world, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var band = CarArt.Child(world, parent, name, at).AddComponent<SpriteRenderer>();
        band.Size = size;
        band.Color = Palette.Outside;
        band.SortingOrder = GroundOrder;
    }

    /// <summary>Builds a wall of size 1 × 1 (the room's scale sizes and places it) on layer "Wall", with a lighter
    /// 0.15-unit edge on its side facing the arena.</summary>
    public static SceneObject BuildWall(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        var wall = new SceneObject(world, name) { Layer = world.Layers.NameToLayer("Wall") };
        var body = wall.AddComponent<SpriteRenderer>();
        body.Size = Vector2.One;
        body.Color = Palette.Wall;
        body.SortingOrder = -50;
        var edge = CarArt.Child(world, wall, "TopEdge", Vector2.Zero).AddComponent<SpriteRenderer>();
        edge.Color = Palette.WallTop;
        edge.SortingOrder = -49;
        var fit = wall.AddComponent<WallEdge>();
        fit.Edge = edge;
        return wall;
    }

    /// <summary>Builds the off-screen leader indicator: a gold crown with a child arrow (returned in
    /// <paramref name="arrow"/>) that points along +y at rotation 0 from just beyond the crown.</summary>
    public static SceneObject BuildCrownIndicator(World world, out SceneObject arrow)
    {
        ArgumentNullException.ThrowIfNull(world);
        var indicator = new SceneObject(world, "CrownIndicator");
        var backing = indicator.AddComponent<SpriteRenderer>();
        backing.Sprite = Sprite.Circle;
        backing.Size = new Vector2(1.5f, 1.5f);
        backing.Color = Color.FromHex("#10151F").WithAlpha(0.85f);
        backing.SortingOrder = 60;
        var crown = CarArt.Child(world, indicator, "Crown", new Vector2(0f, 0.04f)).AddComponent<SpriteRenderer>();
        crown.Sprite = ArenaSprites.Crown;
        crown.Size = new Vector2(1f, 0.75f);
        crown.Color = Palette.Gold;
        crown.SortingOrder = 61;

        arrow = CarArt.Child(world, indicator, "Arrow", Vector2.Zero);
        var tip = CarArt.Child(world, arrow, "Tip", new Vector2(0f, 1.1f)).AddComponent<SpriteRenderer>();
        tip.Sprite = ArenaSprites.Arrow;
        tip.Size = new Vector2(0.6f, 0.6f);
        tip.Color = Palette.Gold;
        tip.SortingOrder = 61;
        return indicator;
    }

    private static void Line(World world, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var line = CarArt.Child(world, parent, name, at).AddComponent<SpriteRenderer>();
        line.Size = size;
        line.Color = Palette.Grid;
        line.SortingOrder = GroundOrder + 1;
    }
}
