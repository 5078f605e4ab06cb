/*
 * Works out, from a car's shape and body size, how big its wheels are and where their centres lie,
 * for the builder that hangs four wheels on the car.
 */
using System.Numerics;

namespace Carena.Game;

/// <summary>Where a style's wheels sit: just outside the body, set wider and bigger on the open cars.</summary>
internal readonly record struct CarLayout(Vector2 WheelSize, float WheelX, float FrontWheelY, float BackWheelY)
{
    public static CarLayout Of(CarStyle style)
    {
        float w = style.BodySize.X, l = style.BodySize.Y;
        var wheel = new Vector2(0.22f, 0.4f);
        // Front and back are fractions of the body length; outside is the share of a wheel's width
        // that shows beyond the body. A Compact 0.95 wide gets x = 0.475 - 0.033 + 0.02 = 0.462,
        // so the wheel's outer edge is 0.097 past the body.
        float front = 0.3f, back = -0.3f, outside = 0.35f;
        // Shapes without a case, such as Limo, keep these defaults.
        switch (style.Shape)
        {
            case CarShape.Buggy:
                wheel = new Vector2(0.3f, 0.46f);
                outside = 0.6f;
                front = 0.3f;
                back = -0.28f;
                break;
            case CarShape.Formula:
                wheel = new Vector2(0.26f, 0.42f);
                outside = 0.7f;
                front = 0.28f;
                back = -0.3f;
                break;
            case CarShape.Truck:
                front = 0.36f;
                back = -0.34f;
                break;
            case CarShape.Bubble:
                wheel = new Vector2(0.2f, 0.32f);
                front = 0.24f;
                back = -0.24f;
                break;
            case CarShape.CabForward:
            case CarShape.Van:
                front = 0.28f;
                back = -0.32f;
                break;
            case CarShape.Muscle:
                wheel = new Vector2(0.26f, 0.42f);
                break;
        }
        // Wheels straddle the body's side, a part of them always showing outside it.
        float x = w * 0.5f + wheel.X * (outside - 0.5f) + 0.02f;
        return new CarLayout(wheel, x, front * l, back * l);
    }
}
