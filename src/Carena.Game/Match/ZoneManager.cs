using System.Numerics;
using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The grid of zones; only the food of the 3 × 3 block around the followed car is shown.</summary>
public sealed class ZoneManager : Component
{
    /// <summary>Zones per side of the grid.</summary>
    public int nbOfZonesPerLine = 6;

    /// <summary>Parent of the zone objects.</summary>
    public SceneObject holder = null!;

    /// <summary>A zone object with a box-shaped trigger.</summary>
    public Template zoneTemplate = null!;

    /// <summary>The zone objects, [i][j] with i along x and j along y.</summary>
    public SceneObject[,] zones = new SceneObject[0, 0];

    /// <summary>Side of the gridded square.</summary>
    public float mapSize;

    /// <summary>Side of one zone.</summary>
    public float zoneSize;

    /// <summary>Indexes of the zone holding the followed car.</summary>
    public Vector2 activeZoneIndex;

    /// <summary>Bottom-left corner of the shown block.</summary>
    public Vector2 activeBotLeftPosition;

    /// <summary>Top-right corner of the shown block.</summary>
    public Vector2 activetopRightPosition;

    /// <summary>Reference amount of food per zone for culling.</summary>
    public int averageFoodPerZone;

    /// <summary>Sizes the grid and creates the zone objects.</summary>
    public void initVars()
    {
        var gm = GameManager.Instance;
        mapSize = 2.1f * gm.mapBounds;
        zoneSize = mapSize / nbOfZonesPerLine;
        int food = gm.foodSpawner.nbOfFood;
        // Zones over food, not the reverse; with no food at all the reference stays at 1.
        averageFoodPerZone = food > 0 ? nbOfZonesPerLine * nbOfZonesPerLine / food + 1 : 1;
        int n = nbOfZonesPerLine;
        zones = new SceneObject[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                var centre = new Vector3(ZoneCentre(i, j), 0f);
                var zone = World.Instantiate(zoneTemplate, centre, Quaternion.Identity, holder?.Transform);
                var box = zone.GetComponent<BoxCollider2D>();
                if (box is not null)
                    box.Size = new Vector2(zoneSize, zoneSize);
                zone.Name = "Zone [" + i + ", " + j + "]";
                zones[i, j] = zone;
            }
        }
    }

    /// <summary>The zone indexes of a position.</summary>
    public Vector2 getZoneContaining(Vector3 pos)
    {
        if (mapSize == 0f)
            initVars();
        return new Vector2((int)((pos.X + mapSize / 2f) / zoneSize), (int)((pos.Y + mapSize / 2f) / zoneSize));
    }

    /// <summary>Whether a zone belongs to the shown block.</summary>
    public bool isZoneActive(int x, int y)
    {
        if (x < 0 || x >= nbOfZonesPerLine || y < 0 || y >= nbOfZonesPerLine)
            return false;
        return Math.Abs(x - (int)activeZoneIndex.X) <= 1 && Math.Abs(y - (int)activeZoneIndex.Y) <= 1;
    }

    /// <summary>Re-centres the shown block on the zone of a position.</summary>
    public void UpdateActiveZone(Vector3 pos)
    {
        if (mapSize == 0f)
            initVars();
        var index = getZoneContaining(pos);
        int n = nbOfZonesPerLine;
        int a = (int)index.X, b = (int)index.Y;
        activeZoneIndex = new Vector2(a, b);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                zones[i, j].SetActive(i == a && j == b);

        var low = ZoneCentre(Math.Max(a - 1, 0), Math.Max(b - 1, 0));
        var high = ZoneCentre(Math.Min(a + 1, n - 1), Math.Min(b + 1, n - 1));
        activeBotLeftPosition = low - new Vector2(zoneSize / 2f);
        activetopRightPosition = high + new Vector2(zoneSize / 2f);

        var spawner = GameManager.Instance.foodSpawner;
        if (spawner.activeZones.GetLength(0) != n || spawner.activeZones.GetLength(1) != n)
            return;
        float share = GameManager.Instance.gameVars.percentageOfFoodToDestroyInInactiveZone;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                bool d = isZoneActive(i, j);
                if (spawner.activeZones[i, j] == d)
                    continue;
                spawner.activeZones[i, j] = d;
                var list = spawner.active[i, j];
                int s = list.Count;
                int avg = averageFoodPerZone;
                int e = 0;
                if (s > 2 * avg)
                    e = Math.Max(0, Math.Min((int)(share * s), s - avg));
                for (int k = 0; k < s; k++)
                {
                    var item = list[k].SceneObject;
                    if (d && k < e)
                        Destroy(item);
                    else
                        item.SetActive(d);
                }
                if (d && e > 0)
                    list.RemoveRange(0, e);
            }
        }
    }

    /// <summary>Whether a position lies in the shown block, edges included.</summary>
    public bool isInZoneRange(Vector3 pos) =>
        pos.X >= activeBotLeftPosition.X && pos.X <= activetopRightPosition.X &&
        pos.Y >= activeBotLeftPosition.Y && pos.Y <= activetopRightPosition.Y;

    private Vector2 ZoneCentre(int i, int j) =>
        new(-mapSize / 2f + zoneSize * (i + 0.5f), -mapSize / 2f + zoneSize * (j + 0.5f));
}
