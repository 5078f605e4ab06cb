using System.Numerics;
using Carena.Engine.Rendering;

namespace Carena.Game;

/// <summary>The painted icons shared by the cars and the arena: the leader's crown and the indicator's arrow.</summary>
internal static class ArenaSprites
{
    private static readonly Lazy<Sprite> CrownSprite = new(PaintCrown);
    private static readonly Lazy<Sprite> ArrowSprite = new(PaintArrow);

    /// <summary>A three-pointed crown on a band, in greys for a gold tint; 4 : 3 wide.</summary>
    public static Sprite Crown => CrownSprite.Value;

    /// <summary>A chevron pointing along +y; square.</summary>
    public static Sprite Arrow => ArrowSprite.Value;

    private static Sprite PaintCrown()
    {
        var c = new ArtCanvas(new Vector2(1.2f, 0.9f));
        // Points, band and jewels on a 1.2 × 0.9 picture.
        c.Polygon([new(-0.5f, -0.2f), new(-0.52f, 0.3f), new(-0.22f, 0.02f)], 0.9f);
        c.Polygon([new(0.5f, -0.2f), new(0.52f, 0.3f), new(0.22f, 0.02f)], 0.9f);
        c.Polygon([new(-0.28f, -0.1f), new(0f, 0.38f), new(0.28f, -0.1f)], 1f);
        c.Polygon([new(-0.5f, -0.2f), new(0.5f, -0.2f), new(0.4f, 0.08f), new(-0.4f, 0.08f)], 1f);
        c.Ellipse(new(-0.52f, 0.32f), new(0.14f, 0.14f), 1f);
        c.Ellipse(new(0.52f, 0.32f), new(0.14f, 0.14f), 1f);
        c.Ellipse(new(0f, 0.38f), new(0.16f, 0.16f), 1f);
        c.RoundRect(new(0f, -0.3f), new(1.04f, 0.2f), 0.05f, 0.78f);
        c.Ellipse(new(0f, -0.3f), new(0.12f, 0.12f), 1f);
        return c.ToSprite();
    }

    private static Sprite PaintArrow()
    {
        var c = new ArtCanvas(new Vector2(1f, 1f));
        c.Polygon([new(0f, 0.45f), new(0.45f, -0.15f), new(0f, 0.02f)], 1f);
        c.Polygon([new(0f, 0.45f), new(0f, 0.02f), new(-0.45f, -0.15f)], 1f);
        c.Polygon([new(0f, 0.3f), new(0.4f, -0.25f), new(0f, -0.1f)], 0.85f);
        c.Polygon([new(0f, 0.3f), new(0f, -0.1f), new(-0.4f, -0.25f)], 0.85f);
        return c.ToSprite();
    }
}
