using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Eats the food a car drives over.</summary>
public sealed class FoodEater : Component
{
    /// <summary>The car this eater belongs to.</summary>
    public Player? player;
}
