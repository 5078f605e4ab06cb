using System.Numerics;
using Carena.Engine.Rendering;

namespace Carena.Engine.Raylib.Tests;

/// <summary>A draw target that keeps what it was asked to draw.</summary>
internal sealed class RecordingTarget : IDrawTarget
{
    public List<Color> Clears { get; } = [];
    public List<SpriteQuad> Sprites { get; } = [];
    public List<(Vector2 A, Vector2 B, Vector2 C, Vector2 D, Color Near, Color Far)> Quads { get; } = [];
    public List<(string Text, Vector2 Anchor, float Size)> Texts { get; } = [];

    public List<(bool Clipped, float X, float Y, float Width, float Height)> Clips { get; } = [];

    public void Clear(Color color) => Clears.Add(color);

    public void SetClip(bool clipped, float x, float y, float width, float height) => Clips.Add((clipped, x, y, width, height));

    public void DrawSprite(in SpriteQuad quad) => Sprites.Add(quad);

    public void DrawQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd) =>
        Quads.Add((a, b, c, d, ca, cc));

    // Half the size per character: close enough to a sans-serif font for placement and culling.
    public float MeasureText(string text, float size, bool bold) => text.Length * size * 0.5f;

    public void DrawText(
        string text, Vector2 anchor, float size, float rotation, TextAlignment alignment, bool bold, bool shadow, Color color) =>
        Texts.Add((text, anchor, size));
}
