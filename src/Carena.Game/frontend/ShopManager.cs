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
    public void updateUnlockedBar() => throw new NotImplementedException();

    /// <summary>Checks every locked achievement car.</summary>
    public void updateAllAchievements() => throw new NotImplementedException();
}
