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
}
