using System.Numerics;

namespace Carena.Game.Tests.Match;

/// <summary>A bot driver that asks for the same input every step, so a car can be driven exactly.</summary>
public sealed class FixedDriver : BotManager
{
    public Vector3 Input;

    public override Vector3 calculate() => Input;

    /// <summary>Puts a fixed driver on a car, facing +y at a given place.</summary>
    public static FixedDriver On(Player car, Vector3 position, Vector3 input = default)
    {
        var driver = new FixedDriver { player = car, level = BotLevel.Passive, Input = input };
        car.botManager = driver;
        car.transform.Position = position;
        car.transform.RotationZ = 0f;
        car.carDirection = Vector3.UnitY;
        return driver;
    }
}
