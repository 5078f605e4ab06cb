using System.Numerics;

namespace Korrin.Tools.Extensions;

/// <summary>2D vector and number helpers: angle-to-vector conversions, rotation, magnitude clamping.</summary>
public static class ValueExtension
{
    private const float DegToRad = 0.017453292f;

    /// <summary>The unit vector at an angle in degrees, 0 along +x and counterclockwise.</summary>
    /// <remarks>Unlike a heading, 0 degrees points along +x here, not +y.</remarks>
    public static Vector2 DegreeToVector2(this float degree)
    {
        float t = degree * DegToRad;
        return new Vector2(MathF.Cos(t), MathF.Sin(t));
    }

    /// <summary>The unit vector at an angle in radians, 0 along +x and counterclockwise.</summary>
    public static Vector2 RadianToVector2(this float radian) => new(MathF.Cos(radian), MathF.Sin(radian));

    /// <summary>True when two numbers differ by less than <paramref name="epsilon"/>.</summary>
    public static bool AlmostEqual(this float a, float b, float epsilon) => MathF.Abs(a - b) < epsilon;

    /// <summary>The vector turned counterclockwise by some degrees.</summary>
    public static Vector2 Rotate(this Vector2 v, float degrees)
    {
        float t = degrees * DegToRad;
        float cos = MathF.Cos(t);
        float sin = MathF.Sin(t);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>The vector shortened to at most <paramref name="value"/> long; a zero vector is unchanged.</summary>
    /// <remarks>A vector so short that its length rounds to 0 also comes back unchanged.</remarks>
    public static Vector2 ClampMagnitude(this Vector2 v, float value)
    {
        float length = v.Length();
        if (length == 0f)
            return v;
        return v * (MathF.Min(value, length) / length);
    }

    /// <summary>The vector shortened to at most <paramref name="value"/> long; a zero vector is unchanged.</summary>
    /// <remarks>A vector so short that its length rounds to 0 also comes back unchanged.</remarks>
    public static Vector3 ClampMagnitude(this Vector3 v, float value)
    {
        float length = v.Length();
        if (length == 0f)
            return v;
        return v * (MathF.Min(value, length) / length);
    }
}
