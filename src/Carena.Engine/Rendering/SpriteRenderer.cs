using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Rendering;

/// <summary>Draws a sprite centred on its object: a shape of a draw size in world units, tinted by a colour.</summary>
[ReusableComponent]
public sealed class SpriteRenderer : TintedRenderer
{
    private Vector2 _size = Vector2.One;

    /// <summary>The shape (and optional texture) drawn.</summary>
    public Sprite Sprite { get; set; } = Sprite.Rectangle;

    /// <summary>Draw size in world units before the object's scale (width along local x, height along local y).</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A draw size must be finite.");
            _size = value;
        }
    }

    /// <summary>Mirror the drawing along local x.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirror the drawing along local y.</summary>
    public bool FlipY { get; set; }

    /// <summary>The world-space axis-aligned box of the drawn rectangle: draw size times world scale, turned by the world rotation.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var t = Transform;
            var scale = t.LossyScale;
            var rotation = t.Rotation;
            // Half axes of the drawn rectangle in world space; the box's half-size is the sum of their absolute projections.
            var ax = Vector3.Transform(new Vector3(_size.X * scale.X * 0.5f, 0f, 0f), rotation);
            var ay = Vector3.Transform(new Vector3(0f, _size.Y * scale.Y * 0.5f, 0f), rotation);
            var extents = new Vector2(MathF.Abs(ax.X) + MathF.Abs(ay.X), MathF.Abs(ax.Y) + MathF.Abs(ay.Y));
            var p = t.Position;
            return Bounds2D.FromCenterExtents(new Vector2(p.X, p.Y), extents);
        }
    }
}
