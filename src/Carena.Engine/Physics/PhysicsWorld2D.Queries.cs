using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    /// <summary>The nearest collider hit by a ray on the masked layers.</summary>
    /// <remarks>
    /// Sees enabled colliders of active objects, triggers included. A ray starting inside a shape hits it at
    /// distance 0 with the normal facing back along the ray. A zero direction or a negative distance hits nothing.
    /// Equally near hits go to the collider created first.
    /// </remarks>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = ~0)
    {
        var dir = EngineMath.SafeNormalize(direction);
        // The negated comparison refuses a NaN distance too. An infinite distance is allowed,
        // since ClipToGrid cuts the ray to the cells in use.
        if (dir == Vector2.Zero || !(distance >= 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
            return default;
        SyncShapes();
        int stamp = ++_stamp;
        Collider2D? best = null;
        float bestT = distance;
        var bestNormal = Vector2.Zero;

        // Large colliders go first: a hit here lowers bestT, which shortens the walk through the
        // cells.
        if ((_largeMask & layerMask) != 0)
            for (int i = 0; i < _large.Count; i++)
                RayTest(_large[i], origin, dir, layerMask, stamp, ref best, ref bestT, ref bestNormal);

        if (_anyInGrid && ClipToGrid(origin, dir, bestT, out float t0, out float t1))
            WalkCells(origin, dir, t0, t1, layerMask, stamp, ref best, ref bestT, ref bestNormal);

        // dir has length 1, so bestT is both the position along the ray and the distance in world
        // units.
        return best is null ? default : new RaycastHit2D(best, origin + dir * bestT, bestNormal, bestT);
    }

    private void RayTest(Collider2D c, Vector2 origin, Vector2 dir, int layerMask, int stamp,
        ref Collider2D? best, ref float bestT, ref Vector2 bestNormal)
    {
        if (c.SeenStamp == stamp)
            return;
        // Stamped whatever the outcome. One test is enough, because bestT only goes down and a
        // miss cannot turn into a hit in a later cell.
        c.SeenStamp = stamp;
        if ((layerMask & (1 << c.LayerCache)) == 0 || !c.Finite)
            return;
        if (!ShapeMath.Ray(c, origin, dir, bestT, out float t, out var n))
            return;
        // With an earlier hit in hand, an equal distance wins only for a lower CreationIndex, so
        // the answer does not depend on the order of the cells.
        if (best is not null && (t > bestT || (t == bestT && c.CreationIndex > best.CreationIndex)))
            return;
        best = c;
        bestT = t;
        bestNormal = n;
    }

    /// <summary>The part [t0, t1] of the ray that lies over the cells in use.</summary>
    private bool ClipToGrid(Vector2 o, Vector2 d, float length, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = length;
        float s = _cellSize;
        // The far edge is that of the last cell, hence the + 1: cells 0 to 2 of size 4 reach from
        // 0 to 12.
        return ClipAxis(o.X, d.X, _minCellX * s, (_maxCellX + 1) * s, ref t0, ref t1) &&
               ClipAxis(o.Y, d.Y, _minCellY * s, (_maxCellY + 1) * s, ref t0, ref t1);
    }

    /// <summary>
    /// Narrows [t0, t1] to the part of the ray between lo and hi on one axis; false means nothing
    /// is left. From o 0 with d 0.5, the span 2 to 4 is crossed at 4 and 8, so [0, 6] becomes [4,
    /// 6].
    /// </summary>
    private static bool ClipAxis(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        // A ray parallel to the edges is between them all along or not at all, and dividing by
        // zero would give infinities or NaN.
        if (d == 0f)
            return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        // A ray heading towards lower values crosses hi first.
        if (a > b)
            (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        // Equal ends are kept, so a ray that only grazes an edge or corner still counts.
        return t0 <= t1;
    }

    /// <summary>Visits the cells along the ray in order, stopping once no nearer hit can follow.</summary>
    private void WalkCells(Vector2 o, Vector2 d, float t0, float t1, int layerMask, int stamp,
        ref Collider2D? best, ref float bestT, ref Vector2 bestNormal)
    {
        var start = o + d * t0;
        // The entry point often lies right on the border of the grid, where rounding can put it
        // one cell outside; the clamp brings it back.
        int x = Math.Clamp(CellCoordinate(start.X), _minCellX, _maxCellX);
        int y = Math.Clamp(CellCoordinate(start.Y), _minCellY, _maxCellY);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepY = d.Y > 0f ? 1 : d.Y < 0f ? -1 : 0;
        float s = _cellSize;
        // Distance along the ray to the next cell border on x: the upper edge when moving up, the
        // lower when moving down. From x 1 with d.X 1 and cells of 4 it is 3, then 7 and 11 as
        // deltaX adds 4. Infinity keeps an axis without movement from being stepped.
        float nextX = stepX == 0 ? float.PositiveInfinity : ((stepX > 0 ? x + 1 : x) * s - o.X) / d.X;
        float nextY = stepY == 0 ? float.PositiveInfinity : ((stepY > 0 ? y + 1 : y) * s - o.Y) / d.Y;
        float deltaX = stepX == 0 ? float.PositiveInfinity : s / MathF.Abs(d.X);
        float deltaY = stepY == 0 ? float.PositiveInfinity : s / MathF.Abs(d.Y);
        float entry = t0;
        while (true)
        {
            var cell = CellAt(x, y);
            if (cell is not null && (cell.Mask & layerMask) != 0)
            {
                var items = cell.Items;
                for (int i = 0; i < cell.Count; i++)
                {
                    ref var e = ref items[i];
                    // bestT serves as the length of the box test, so boxes beyond the best hit so
                    // far are dropped before the exact test.
                    if ((e.LayerBit & layerMask) != 0 && RayMeetsBox(o, d, bestT, e.Min, e.Max))
                        RayTest(e.Collider, o, d, layerMask, stamp, ref best, ref bestT, ref bestNormal);
                }
            }
            // Steps over whichever border comes first. Through an exact corner both are equal: x
            // steps now and y on the next turn, so the cell in between is visited too.
            if (nextX <= nextY)
            {
                entry = nextX;
                x += stepX;
                nextX += deltaX;
            }
            else
            {
                entry = nextY;
                y += stepY;
                nextY += deltaY;
            }
            // The comparison with bestT is strict, so a cell entered exactly at the best distance
            // is still searched for an equally near collider that was created earlier.
            if (entry > t1 || (best is not null && entry > bestT) ||
                x < _minCellX || x > _maxCellX || y < _minCellY || y > _maxCellY)
                return;
        }
    }

    /// <summary>
    /// Works on its own t0 and t1, so a box test leaves the range of the walk unchanged.
    /// </summary>
    private static bool RayMeetsBox(Vector2 o, Vector2 d, float length, Vector2 min, Vector2 max)
    {
        float t0 = 0f, t1 = length;
        return ClipAxis(o.X, d.X, min.X, max.X, ref t0, ref t1) && ClipAxis(o.Y, d.Y, min.Y, max.Y, ref t0, ref t1);
    }

    /// <summary>Fills a buffer with the colliders on the masked layers that overlap a circle; returns how many.</summary>
    /// <remarks>Sees enabled colliders of active objects, triggers included; fills at most the buffer.</remarks>
    public int OverlapCircle(Vector2 center, float radius, Collider2D[] results, int layerMask = ~0) =>
        OverlapCircle(center, radius, results, layerMask, sync: true);

    /// <summary>As <see cref="OverlapCircle(Vector2, float, Collider2D[], int)"/>, from the shapes as the physics last
    /// placed them: colliders moved since are seen where they were.</summary>
    /// <remarks>For an observer outside the game's rules (a player's stand-in reading the arena before a frame): it
    /// changes nothing of the world, while bringing the moved shapes up to date would reorder the grid's cells and so
    /// the order later contacts are met in, and a replay without the observer would play differently.</remarks>
    public int OverlapCircleAsPlaced(Vector2 center, float radius, Collider2D[] results, int layerMask = ~0) =>
        OverlapCircle(center, radius, results, layerMask, sync: false);

    private int OverlapCircle(Vector2 center, float radius, Collider2D[] results, int layerMask, bool sync)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !(radius >= 0f) || !float.IsFinite(center.X) || !float.IsFinite(center.Y))
            return 0;
        if (sync)
            SyncShapes();
        int count = 0;
        var r = new Vector2(radius, radius);
        if ((_largeMask & layerMask) != 0)
        {
            for (int i = 0; i < _large.Count && count < results.Length; i++)
            {
                var c = _large[i];
                if (CircleCandidate(c, center, radius, layerMask))
                    results[count++] = c;
            }
        }
        var min = center - r;
        var max = center + r;
        if (!CellRangeOf(min, max, out int x0, out int y0, out int x1, out int y1))
            return count;
        bool spread = x0 != x1 || y0 != y1;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var cell = CellAt(x, y);
                if (cell is null || (cell.Mask & layerMask) == 0)
                    continue;
                var items = cell.Items;
                for (int i = 0; i < cell.Count; i++)
                {
                    ref var e = ref items[i];
                    if ((e.LayerBit & layerMask) == 0 ||
                        e.Min.X > max.X || e.Max.X < min.X || e.Min.Y > max.Y || e.Max.Y < min.Y)
                        continue;
                    // A collider in several of the visited cells is looked at in one of them only.
                    if (spread && (CellCoordinate(MathF.Max(min.X, e.Min.X)) != x ||
                                   CellCoordinate(MathF.Max(min.Y, e.Min.Y)) != y))
                        continue;
                    var c = e.Collider;
                    if (!ShapeMath.OverlapsCircle(c, center, radius))
                        continue;
                    results[count++] = c;
                    if (count == results.Length)
                        return count;
                }
            }
        }
        return count;
    }

    /// <summary>
    /// Large colliders have no box copy in a cell, so their own box is compared here before the
    /// exact test.
    /// </summary>
    private static bool CircleCandidate(Collider2D c, Vector2 center, float radius, int layerMask) =>
        (layerMask & (1 << c.LayerCache)) != 0 && c.Finite &&
        c.AabbMin.X <= center.X + radius && c.AabbMax.X >= center.X - radius &&
        c.AabbMin.Y <= center.Y + radius && c.AabbMax.Y >= center.Y - radius &&
        ShapeMath.OverlapsCircle(c, center, radius);

    /// <summary>A collider on the masked layers whose shape holds a point (the one created first), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
            return null;
        SyncShapes();
        Collider2D? found = null;
        for (int i = 0; i < _large.Count; i++)
            PointCandidate(_large[i], point, layerMask, ref found);
        if (!_anyInGrid)
            return found;
        // One cell is enough, since a box that holds the point is also filed in the point's cell.
        // This includes borders: with cells of 4, a box from 0 to 4 is in cells 0 and 1, and a
        // point at 4 looks in cell 1.
        var cell = CellAt(CellCoordinate(point.X), CellCoordinate(point.Y));
        if (cell is null || (cell.Mask & layerMask) == 0)
            return found;
        // Goes on after a find, because the order in a cell says nothing about age:
        // GridCell.Remove moves the last entry into the gap.
        for (int i = 0; i < cell.Count; i++)
        {
            ref var e = ref cell.Items[i];
            if ((e.LayerBit & layerMask) != 0 && point.X >= e.Min.X && point.X <= e.Max.X &&
                point.Y >= e.Min.Y && point.Y <= e.Max.Y)
                PointCandidate(e.Collider, point, layerMask, ref found);
        }
        return found;
    }

    private static void PointCandidate(Collider2D c, Vector2 p, int layerMask, ref Collider2D? found)
    {
        if ((layerMask & (1 << c.LayerCache)) == 0 || !c.Finite || !ShapeMath.ContainsPoint(c, p))
            return;
        // Keeps the lowest CreationIndex across both _large and the cell, as found carries over
        // from one loop to the other.
        if (found is null || c.CreationIndex < found.CreationIndex)
            found = c;
    }
}
