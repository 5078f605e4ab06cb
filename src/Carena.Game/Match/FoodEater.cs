using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Eats the food a car drives over.</summary>
public sealed class FoodEater : Component
{
    /// <summary>The car this eater belongs to.</summary>
    public Player? player;

    /// <inheritdoc/>
    protected override void Start() => player = GameManager.Instance.roomManager.getPlayerFromObject(SceneObject);

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider2D other)
    {
        if (player is null)
            return;
        var item = other.SceneObject;
        if (!item.CompareTag("Bonus") || !item.ActiveInHierarchy)
            return;
        var food = item.GetComponent<Food>();
        if (food is null)
            return;
        player.increaseScore(food.points);
        food.Eat();
    }
}
