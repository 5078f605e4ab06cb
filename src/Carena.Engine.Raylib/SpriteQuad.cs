using System.Numerics;
using Carena.Engine.Rendering;

namespace Carena.Engine.Raylib;

/// <summary>One sprite placed in window pixels: what a draw target receives for a sprite or a particle.</summary>
/// <param name="Sprite">The shape (and texture) to draw.</param>
/// <param name="Center">Centre in window pixels.</param>
/// <param name="Size">Width and height in pixels (never negative: mirroring is in the flips).</param>
/// <param name="Rotation">Clockwise rotation on screen in degrees, about the centre.</param>
/// <param name="Color">Tint and opacity.</param>
/// <param name="FlipX">Mirrored left to right.</param>
/// <param name="FlipY">Mirrored top to bottom.</param>
/// <param name="CornerRadius">Corner radius in pixels of a rounded rectangle.</param>
public readonly record struct SpriteQuad(
    Sprite Sprite, Vector2 Center, Vector2 Size, float Rotation, Color Color, bool FlipX, bool FlipY, float CornerRadius);
