using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Places food, keeps it in per-zone lists, recycles eaten items through a pool and drops food at deaths.</summary>
public sealed class FoodSpawner : Component
{
    /// <summary>Food items placed at start.</summary>
    public int nbOfFood = 1000;

    /// <summary>Chance that a randomly sized item is big.</summary>
    public float bigFoodChance = 0.1f;

    /// <summary>Points of a small item.</summary>
    public int foodScore = 1;

    /// <summary>Points of a big item.</summary>
    public int bigFoodScore = 10;

    /// <summary>Uniform scale of a small item.</summary>
    public float foodScale = 0.5f;

    /// <summary>Uniform scale of a big item.</summary>
    public float bigFoodScale = 1.5f;

    /// <summary>Food object templates; one is drawn for each new item.</summary>
    public List<Template> foodTemplates = [];

    /// <summary>Parent of all food objects.</summary>
    public SceneObject foodHolder = null!;

    /// <summary>Speed of a drifting item, in units per second.</summary>
    public float foodMovingSpeed = 6f;

    /// <summary>Largest drift distance of dropped food.</summary>
    public float foodMovingRadius = 4f;

    /// <summary>The zone grid.</summary>
    public ZoneManager zm = null!;

    /// <summary>Zones per line.</summary>
    public int nbOfZones;

    /// <summary>Whether the food of each zone is shown.</summary>
    public bool[,] activeZones = new bool[0, 0];

    /// <summary>The placed food of each zone, in order of placement.</summary>
    public List<Food>[,] active = new List<Food>[0, 0];

    /// <summary>The pool of hidden, reusable items (first in, first out).</summary>
    public List<Food> inactive = [];

    /// <summary>Half-width of the square in which food is placed at random.</summary>
    public float bounds;

    /// <summary>The initial placement.</summary>
    public void InstantiateFood() => throw new NotImplementedException();

    /// <summary>Places one item: size below 0 small, above 0 big, 0 drawn; the origin asks for a random place.</summary>
    public void SpawnFood(Vector3 position, int size) => throw new NotImplementedException();

    /// <summary>Takes an eaten item out of play.</summary>
    public void Eat(Food f) => throw new NotImplementedException();
}
