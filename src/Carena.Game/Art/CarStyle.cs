using System.Numerics;
using Carena.Engine.Rendering;

namespace Carena.Game;

/// <summary>The look of one car template: its name, body colour, silhouette and body size in world units.</summary>
/// <param name="Name">The template's name, unique among the styles.</param>
/// <param name="Color">The body colour; trails, explosions and the catalogue use it too.</param>
/// <param name="Shape">The silhouette family.</param>
/// <param name="BodySize">Width (local x) and length (local y, the car faces +y) of the body.</param>
public sealed record CarStyle(string Name, Color Color, CarShape Shape, Vector2 BodySize)
{
    /// <summary>The bumper's draw width before any score widens it: a little wider than the body.</summary>
    public float BumperWidth => BodySize.X + 0.2f;
}
