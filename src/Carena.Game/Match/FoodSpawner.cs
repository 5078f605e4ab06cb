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

    private const float OriginSquared = 9.9999994e-11f;

    /// <summary>The initial placement.</summary>
    public void InstantiateFood()
    {
        var gm = GameManager.Instance;
        if (bounds == 0f)
            bounds = 0.95f * gm.mapBounds;
        zm = gm.zoneManager;
        nbOfZones = zm.nbOfZonesPerLine;
        activeZones = new bool[nbOfZones, nbOfZones];
        active = new List<Food>[nbOfZones, nbOfZones];
        for (int i = 0; i < nbOfZones; i++)
        {
            for (int j = 0; j < nbOfZones; j++)
            {
                activeZones[i, j] = true;
                active[i, j] = [];
            }
        }
        if (foodTemplates.Count == 0)
        {
            World.Log.Error("No food template: the arena starts without food.");
            return;
        }

        for (int n = 0; n < nbOfFood; n++)
        {
            float x = Random.Range(-bounds, bounds);
            float y = Random.Range(-bounds, bounds);
            var food = Create(new Vector3(x, y, 0f), Quaternion.Identity);
            food.setBig(Random.Value <= bigFoodChance, this);
            AddToZone(food, food.Transform.Position);
        }
        for (int n = 0; n < nbOfFood / 10; n++)
        {
            var food = Create(Vector3.Zero, Transform.RotationAboutZ(Random.Range(0f, 360f)));
            food.SceneObject.SetActive(false);
            inactive.Add(food);
        }
    }

    /// <summary>Places one item: size below 0 small, above 0 big, 0 drawn; the origin asks for a random place.</summary>
    public void SpawnFood(Vector3 position, int size)
    {
        bool big = size > 0 || (size == 0 && Random.Value <= bigFoodChance);
        Food food;
        if (inactive.Count == 0)
        {
            if (foodTemplates.Count == 0)
                return;
            food = Create(Vector3.Zero, Transform.RotationAboutZ(Random.Range(0f, 360f)));
            food.isPersistent = false;
        }
        else
        {
            food = inactive[0];
            inactive.RemoveAt(0);
        }
        food.setBig(big, this);

        bool atRandom = false;
        if (position.LengthSquared() < OriginSquared)
        {
            position = new Vector3(Random.Range(-bounds, bounds), Random.Range(-bounds, bounds), 0f);
            atRandom = true;
        }
        food.Transform.Position = position;
        if (food.mover is not null)
        {
            // Switched off at once so it cannot move the item again before the end of the frame.
            food.mover.Enabled = false;
            Destroy(food.mover);
            food.mover = null;
        }

        var (zx, zy) = AddToZone(food, position);
        bool shown = activeZones[zx, zy];
        food.SceneObject.SetActive(shown);
        if (atRandom)
            return;

        var direction = EngineMath.SafeNormalize(new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), 0f));
        float distance = Random.Range(0f, foodMovingRadius);
        var target = position + direction * distance;
        target = new Vector3(Clamp(target.X), Clamp(target.Y), target.Z);
        if (!shown)
        {
            food.Transform.Position = target;
            return;
        }
        var mover = food.SceneObject.AddComponent<FoodMover>();
        mover.target = target;
        food.mover = mover;
    }

    /// <summary>Moves an item in play to a position, filing it under the zone it lands in (shown as that zone is).</summary>
    internal void MoveFood(Food food, Vector3 position)
    {
        food.Transform.Position = position;
        var (x, y) = ZoneOf(position);
        if (x == food.zoneX && y == food.zoneY)
            return;
        if (food.zoneX >= 0 && food.zoneX < nbOfZones && food.zoneY >= 0 && food.zoneY < nbOfZones)
            RemoveFromZone(active[food.zoneX, food.zoneY], food);
        AddToZone(food, position);
        food.SceneObject.SetActive(activeZones[x, y]);
    }

    /// <summary>Takes an eaten item out of play.</summary>
    public void Eat(Food f)
    {
        if (f.zoneX >= 0 && f.zoneX < nbOfZones && f.zoneY >= 0 && f.zoneY < nbOfZones)
            RemoveFromZone(active[f.zoneX, f.zoneY], f);
        if (!f.isPersistent)
        {
            Destroy(f.SceneObject);
            return;
        }
        f.SceneObject.SetActive(false);
        inactive.Add(f);
    }

    // As List.Remove (the first entry that is this item, the others keeping their order), found by reference: a zone
    // holds a couple of hundred items, and List.Remove would make a virtual Equals call on each.
    private static void RemoveFromZone(List<Food> zone, Food food)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(zone);
        for (int i = 0; i < items.Length; i++)
        {
            if (ReferenceEquals(items[i], food))
            {
                zone.RemoveAt(i);
                return;
            }
        }
    }

    private float Clamp(float v) => v < -bounds ? -bounds : v > bounds ? bounds : v;

    private Food Create(Vector3 position, Quaternion rotation)
    {
        var template = foodTemplates[Random.Range(0, foodTemplates.Count)];
        var o = World.Instantiate(template, position, rotation, foodHolder.Transform);
        return o.GetComponent<Food>() ?? o.AddComponent<Food>();
    }

    // Files an item in the list of the zone of a position and returns that zone.
    private (int X, int Y) AddToZone(Food food, Vector3 position)
    {
        var (x, y) = ZoneOf(position);
        food.zoneX = x;
        food.zoneY = y;
        active[x, y].Add(food);
        return (x, y);
    }

    // The zone of a position; a position outside the gridded square goes to the nearest edge zone.
    private (int X, int Y) ZoneOf(Vector3 position)
    {
        var z = zm.getZoneContaining(position);
        int x = Math.Clamp((int)z.X, 0, nbOfZones - 1);
        int y = Math.Clamp((int)z.Y, 0, nbOfZones - 1);
        return (x, y);
    }
}
