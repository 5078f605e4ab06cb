namespace Carena.Engine.Rendering;

/// <summary>The procedural shapes the window backend knows how to draw.</summary>
public enum SpriteShape
{
    /// <summary>A filled rectangle.</summary>
    Rectangle,

    /// <summary>A filled rectangle with rounded corners (<see cref="Sprite.CornerRadius"/>).</summary>
    RoundedRectangle,

    /// <summary>A filled ellipse inscribed in the draw rectangle.</summary>
    Circle,

    /// <summary>An elliptic ring inscribed in the draw rectangle (<see cref="Sprite.Thickness"/>).</summary>
    Ring,

    /// <summary>A triangle pointing along local +y.</summary>
    Triangle,

    /// <summary>A rectangle whose short sides are half circles.</summary>
    Capsule,
}
