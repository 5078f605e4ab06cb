using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>One entry of the car catalogue: its identifier and the car template built for the match.</summary>
public sealed class ShopCar
{
    /// <summary>Creates an entry.</summary>
    public ShopCar(string name, Template carTemplate)
    {
        this.name = name;
        this.carTemplate = carTemplate;
    }

    /// <summary>The car's identifier.</summary>
    public string name;

    /// <summary>The car built for the match when this entry is selected.</summary>
    public Template carTemplate;
}
