using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Moves a dropped food item toward its drift target.</summary>
public sealed class FoodMover : Component
{
    /// <summary>The item's transform.</summary>
    public Transform t = null!;

    /// <summary>Drift speed, in units per second.</summary>
    public float speed;

    /// <summary>Where the item drifts to.</summary>
    public Vector3 target;

    /// <inheritdoc/>
    protected override void Start()
    {
        t = Transform;
        speed = GameManager.Instance.foodSpawner.foodMovingSpeed;
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        t.Position = EngineMath.MoveTowards(t.Position, target, speed * Time.DeltaTime);
        if (Vector3.DistanceSquared(t.Position, target) < 9.9999994e-11f)
        {
            var food = GetComponent<Food>();
            if (food is not null && food.mover == this)
                food.mover = null;
            Enabled = false;
            Destroy(this);
        }
    }
}
