using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Rendering;

/// <summary>What a renderer draws: a procedural shape, optionally filled with a texture the backend knows by key.</summary>
/// <remarks>Sprites are shared, immutable descriptions; the renderer holds the size, colour and placement.</remarks>
/// <param name="Shape">The outline drawn.</param>
/// <param name="TextureKey">Name of a texture the backend loaded or generated, or null for a flat colour.</param>
/// <param name="CornerRadius">Corner radius in world units for <see cref="SpriteShape.RoundedRectangle"/>.</param>
/// <param name="Thickness">Line width of a <see cref="SpriteShape.Ring"/> as a fraction of its radius.</param>
public sealed record Sprite(SpriteShape Shape, string? TextureKey = null, float CornerRadius = 0f, float Thickness = 0.15f)
{
    /// <summary>A plain rectangle.</summary>
    public static readonly Sprite Rectangle = new(SpriteShape.Rectangle);

    /// <summary>A plain circle.</summary>
    public static readonly Sprite Circle = new(SpriteShape.Circle);

    /// <summary>A plain ring.</summary>
    public static readonly Sprite Ring = new(SpriteShape.Ring);

    /// <summary>A plain triangle.</summary>
    public static readonly Sprite Triangle = new(SpriteShape.Triangle);

    /// <summary>A plain capsule.</summary>
    public static readonly Sprite Capsule = new(SpriteShape.Capsule);

    /// <summary>A rounded rectangle with a corner radius in world units.</summary>
    public static Sprite Rounded(float cornerRadius) => new(SpriteShape.RoundedRectangle, null, cornerRadius);

    /// <summary>A rectangle filled with a texture.</summary>
    public static Sprite Texture(string key) => new(SpriteShape.Rectangle, key);

    /// <summary>The in-memory pixels the sprite shows, when it was made from a <see cref="Texture2D"/>.</summary>
    public Texture2D? Image { get; init; }

    /// <summary>The part of <see cref="Image"/> shown, in pixels from its lower-left corner.</summary>
    public Bounds2D Rect { get; init; }

    /// <summary>The sprite's pivot as a fraction of <see cref="Rect"/>: (0, 0) lower left, (0.5, 0.5) the centre.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>A sprite showing part of an in-memory texture, with a pivot given as a fraction of that part.</summary>
    public static Sprite Create(Texture2D texture, Bounds2D rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(SpriteShape.Rectangle, texture.Key) { Image = texture, Rect = rect, Pivot = pivot };
    }
}
