using System.Numerics;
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
    public void initVars() => throw new NotImplementedException();

    /// <summary>The zone indexes of a position.</summary>
    public Vector2 getZoneContaining(Vector3 pos) => throw new NotImplementedException();

    /// <summary>Whether a zone belongs to the shown block.</summary>
    public bool isZoneActive(int x, int y) => throw new NotImplementedException();

    /// <summary>Re-centres the shown block on the zone of a position.</summary>
    public void UpdateActiveZone(Vector3 pos) => throw new NotImplementedException();

    /// <summary>Whether a position lies in the shown block, edges included.</summary>
    public bool isInZoneRange(Vector3 pos) => throw new NotImplementedException();
}
