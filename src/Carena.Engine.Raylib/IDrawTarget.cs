using System.Numerics;
using Carena.Engine.Rendering;

namespace Carena.Engine.Raylib;

/// <summary>Where the scene drawer sends what it decided to draw, in window pixels (origin top-left, y down).</summary>
/// <remarks>The window implements it with the graphics library; tests record the calls.</remarks>
public interface IDrawTarget
{
    /// <summary>Fills the whole window with a colour.</summary>
    void Clear(Color color);

    /// <summary>Draws one sprite.</summary>
    void DrawSprite(in SpriteQuad quad);

    /// <summary>Draws a four-cornered piece of a ribbon with a colour per corner (corners in order around the piece).</summary>
    void DrawQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd);

    /// <summary>Limits drawing to a window rectangle (x, y of its top-left corner), or lifts the limit.</summary>
    void SetClip(bool clipped, float x, float y, float width, float height);

    /// <summary>Width in pixels of a line of text at a pixel size.</summary>
    float MeasureText(string text, float size, bool bold);

    /// <summary>Draws a line of text whose anchor point (left, centre or right of its middle line) is at a pixel position.</summary>
    void DrawText(string text, Vector2 anchor, float size, float rotation, TextAlignment alignment, bool bold, bool shadow, Color color);
}
