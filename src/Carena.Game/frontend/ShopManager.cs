using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The game's car catalogue: every car template and the selected car.</summary>
public sealed class ShopManager : Component
{
    /// <summary>The catalogue's entries, in order.</summary>
    public List<ShopCar> shopCars = [];

    /// <summary>Cars the bots are built from.</summary>
    public List<Template> carTemplates = [];

    /// <summary>The selected car.</summary>
    public ShopCar? playersCar;

    /// <summary>Refreshes the unlocked-cars count.</summary>
    /// <remarks>Every car is unlocked for now: the count is the number of catalogue entries.</remarks>
    public void updateUnlockedBar() => nbUnlocked = shopCars.Count;

    /// <summary>Checks every locked achievement car.</summary>
    /// <remarks>No car is locked behind an achievement yet, so there is nothing to check.</remarks>
    public void updateAllAchievements()
    {
    }

    /// <summary>Number of unlocked cars, as last counted.</summary>
    public int nbUnlocked;

    /// <summary>Adds a car to the catalogue; the first one added is selected.</summary>
    public ShopCar AddCar(string carName, Template template)
    {
        var car = new ShopCar(carName, template);
        shopCars.Add(car);
        carTemplates.Add(template);
        playersCar ??= car;
        return car;
    }
}
