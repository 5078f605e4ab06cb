using Carena.Engine.Rendering;

namespace Carena.Game;

/// <summary>The colours all of the game's art is drawn in, so arena, cars and effects look like one game.</summary>
internal static class Palette
{
    public static readonly Color Ground = Color.FromHex("#1B2230");
    public static readonly Color Outside = Color.FromHex("#121826");
    public static readonly Color Grid = Color.FromHex("#263043");
    public static readonly Color Wall = Color.FromHex("#3A475E");
    public static readonly Color WallTop = Color.FromHex("#56657F");
    public static readonly Color Bumper = Color.FromHex("#F2F4F7");
    public static readonly Color Wheel = Color.FromHex("#3E4759");
    public static readonly Color TireMark = Color.FromHex("#06080C");
    public static readonly Color Gold = Color.FromHex("#F5C518");
    public static readonly Color Spark = Color.FromHex("#FFF3B0");
    public static readonly Color Glass = Color.FromHex("#10151F");
    public static readonly Color Accent = Color.FromHex("#FFB000");

    /// <summary>A colour moved toward black by a fraction (0.2 darkens by a fifth).</summary>
    public static Color Darken(Color c, float amount) =>
        new(c.R * (1f - amount), c.G * (1f - amount), c.B * (1f - amount), c.A);

    /// <summary>A colour moved toward white by a fraction.</summary>
    public static Color Lighten(Color c, float amount) =>
        new(c.R + (1f - c.R) * amount, c.G + (1f - c.G) * amount, c.B + (1f - c.B) * amount, c.A);
}
