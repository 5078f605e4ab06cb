using Carena.Engine.Rendering;

namespace Carena.Game;

/// <summary>When two car colours are too close to tell apart at a glance: the rule that keeps every bot's colour away
/// from the player's.</summary>
/// <remarks>Two saturated colours are close when their hues lie less than <see cref="MinHueDegrees"/> apart on the
/// colour wheel (so the orange player meets no yellow, vermillion or brown bot, and no lighter or darker shade of
/// orange); two greyish colours (white, greys) are close to each other and to nothing else.</remarks>
internal static class CarColours
{
    /// <summary>The smallest hue distance, in degrees, between the player's colour and a bot's.</summary>
    public const float MinHueDegrees = 30f;

    // Below this saturation a colour reads as white or grey, whatever its hue.
    private const float GreySaturation = 0.2f;

    /// <summary>True when two colours are too close for a bot to wear one beside a player wearing the other.</summary>
    public static bool Close(Color a, Color b)
    {
        var (ha, sa) = HueAndSaturation(a);
        var (hb, sb) = HueAndSaturation(b);
        bool greyA = sa < GreySaturation, greyB = sb < GreySaturation;
        if (greyA || greyB)
            return greyA && greyB;
        return HueDistance(ha, hb) < MinHueDegrees;
    }

    /// <summary>Degrees between two hues the short way round (0 to 180).</summary>
    public static float HueDistance(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    /// <summary>A colour's hue in degrees (0 to 360) and its saturation (0 to 1, as in HSV).</summary>
    public static (float Hue, float Saturation) HueAndSaturation(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float range = max - min;
        if (max <= 0f || range <= 0f)
            return (0f, 0f);
        float hue;
        if (max == c.R)
            hue = 60f * ((c.G - c.B) / range % 6f);
        else if (max == c.G)
            hue = 60f * ((c.B - c.R) / range + 2f);
        else
            hue = 60f * ((c.R - c.G) / range + 4f);
        if (hue < 0f)
            hue += 360f;
        return (hue, range / max);
    }
}
