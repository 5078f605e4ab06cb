using System.Numerics;
using Carena.Engine.Physics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The food pellets: a pastel pellet of diameter 1 and a "Glow" child the match shows on big items.</summary>
/// <remarks>
/// "Glow" holds a full-strength core over the pastel pellet and a faint ring around it, so a big item shows
/// the full hue inside a pastel halo and a glow ring, and a small one stays a plain pastel dot.
/// </remarks>
public static class FoodArt
{
    /// <summary>Drawing order of a pellet (above the ground and tire marks, below the cars).</summary>
    public const int PelletOrder = 1;

    /// <summary>Diameter of a big item's full-strength core at scale 1; the pastel pellet shows around it as a halo.</summary>
    public const float BigCoreDiameter = 0.8f;

    private static readonly Color[] Pastels =
    [
        Color.FromHex("#FFD6A5"), Color.FromHex("#CAFFBF"), Color.FromHex("#9BF6FF"), Color.FromHex("#BDB2FF"),
        Color.FromHex("#FFC6FF"),
    ];

    private static readonly Color[] Strong =
    [
        Color.FromHex("#FF9F40"), Color.FromHex("#4CD964"), Color.FromHex("#22D3EE"), Color.FromHex("#7C6CFF"),
        Color.FromHex("#FF5CFF"),
    ];

    private static readonly Sprite GlowRing = new(SpriteShape.Ring, Thickness: 0.4f);

    /// <summary>Number of food colours; <see cref="Build"/> takes a variant in [0, Variants).</summary>
    public static int Variants => Pastels.Length;

    /// <summary>The pastel colour of a small pellet of a variant.</summary>
    public static Color SmallColor(int variant) => Pastels[Check(variant)];

    /// <summary>The full-strength colour of a big pellet of a variant.</summary>
    public static Color BigColor(int variant) => Strong[Check(variant)];

    /// <summary>Builds an unparented pellet at the origin: layer "Food", tag "Bonus", trigger radius 0.5.</summary>
    public static SceneObject Build(World world, int variant)
    {
        ArgumentNullException.ThrowIfNull(world);
        Check(variant);
        var food = new SceneObject(world, "Food") { Layer = world.Layers.NameToLayer("Food"), Tag = "Bonus" };
        var pellet = food.AddComponent<SpriteRenderer>();
        pellet.Sprite = Sprite.Circle;
        pellet.Size = Vector2.One;
        pellet.Color = Pastels[variant];
        pellet.SortingOrder = PelletOrder;
        var trigger = food.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.5f;

        var glow = CarArt.Child(world, food, "Glow", Vector2.Zero);
        var ring = glow.AddComponent<SpriteRenderer>();
        ring.Sprite = GlowRing;
        ring.Size = new Vector2(1.6f, 1.6f);
        ring.Color = Strong[variant].WithAlpha(0.3f);
        ring.SortingOrder = PelletOrder - 1;
        var core = CarArt.Child(world, glow, "Core", Vector2.Zero).AddComponent<SpriteRenderer>();
        core.Sprite = Sprite.Circle;
        core.Size = new Vector2(BigCoreDiameter, BigCoreDiameter);
        core.Color = Strong[variant];
        core.SortingOrder = PelletOrder + 1;
        glow.SetActive(false);
        return food;
    }

    private static int Check(int variant) =>
        variant >= 0 && variant < Pastels.Length
            ? variant
            : throw new ArgumentOutOfRangeException(nameof(variant), variant,
                $"A food variant is a number from 0 to {Pastels.Length - 1}.");
}
