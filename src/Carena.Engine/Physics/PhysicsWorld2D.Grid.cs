/*
 * Keeps the broad-phase grid in step with the colliders: each finite collider is listed in the
 * cells its world box touches, or in one list of large colliders when it would cover too many.
 * SyncShapes drains the queue of moved colliders, refreshes their world shapes and hands them to
 * PlaceInGrid, which re-files a collider only when its layer or cell range changed. Lookups narrow
 * a box with CellRangeOf and read cells through CellAt; neither covers the large list, which has
 * to be visited separately.
 */
using System.Numerics;

namespace Carena.Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    // A collider whose box covers more cells than this is kept in a short list that every test visits.
    private const long MaxCellsPerCollider = 4096;
    /// <summary>
    /// Keeps the cast to int in range, and lets x1 - x0 + 1 reach at most 200,000,001, which still
    /// fits an int.
    /// </summary>
    private const float MaxCellCoordinate = 1e8f;

    private readonly CellTable _cells = new();
    private readonly Stack<GridCell> _cellPool = new();
    private readonly CellArrayPool _arrays = new();
    private readonly List<Collider2D> _large = [];
    private float _cellSize = DefaultCellSize;
    private float _invCellSize = 1f / DefaultCellSize;
    private int _largeMask;
    private bool _anyInGrid;
    /// <summary>
    /// Cell range that encloses the occupied cells. Removals do not shrink it, so it may be wider
    /// than needed but never too narrow.
    /// </summary>
    private int _minCellX, _minCellY, _maxCellX, _maxCellY;

    /// <summary>Side of a broad-phase grid cell in world units.</summary>
    /// <remarks>A few times the size of a typical collider works best; changing it rebuilds the grid.</remarks>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            // The negated comparison also rejects NaN.
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be a positive number.");
            if (value == _cellSize)
                return;
            // Colliders must leave while their cell references still hold; this also resets their
            // placement state, so the next placement inserts them afresh.
            for (int i = 0; i < _all.Count; i++)
                RemoveFromGrid(_all[i]);
            _cells.Clear();
            _cellPool.Clear();
            _arrays.Clear();
            _anyInGrid = false;
            _cellSize = value;
            _invCellSize = 1f / value;
            for (int i = 0; i < _all.Count; i++)
                MarkMoved(_all[i]);
        }
    }

    private int CellCoordinate(float v)
    {
        // Floor, not truncation: with cells of 4 units, -0.5 gives -0.125 and so cell -1, where a
        // plain cast would give 0.
        float f = MathF.Floor(v * _invCellSize);
        // NaN fails this comparison too and lands on the lower limit.
        if (!(f > -MaxCellCoordinate))
            return (int)-MaxCellCoordinate;
        return f < MaxCellCoordinate ? (int)f : (int)MaxCellCoordinate;
    }

    /// <summary>Brings the world shapes and grid places of every moved collider up to date (no callbacks).</summary>
    private void SyncShapes()
    {
        var list = _shapeDirty;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Cleared before the registry test, so a collider that has left this world does not
            // keep a stale flag.
            c.ShapeDirty = false;
            if (c.Registry != this)
                continue;
            c.RefreshWorldShape();
            PlaceInGrid(c, c.SceneObject.Layer);
        }
        list.Clear();
    }

    private void PlaceInGrid(Collider2D c, int layer)
    {
        if (!c.Finite)
        {
            // A shape at no finite place meets nothing.
            RemoveFromGrid(c);
            c.LayerCache = layer;
            return;
        }
        int x0 = CellCoordinate(c.AabbMin.X), y0 = CellCoordinate(c.AabbMin.Y);
        int x1 = CellCoordinate(c.AabbMax.X), y1 = CellCoordinate(c.AabbMax.Y);
        // Multiplied as long because the product can overflow an int. A 64 × 64 range (4096) still
        // goes into cells; 65 × 64 (4160) counts as large.
        bool large = (long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider;
        // Same cells and layer: only the box copies held in the cell entries need refreshing.
        if (layer == c.GridLayer && !large && c.InGrid &&
            x0 == c.CellX0 && y0 == c.CellY0 && x1 == c.CellX1 && y1 == c.CellY1)
        {
            for (int i = 0; i < c.CellCount; i++)
                c.Cells[i].Update(c);
            return;
        }
        // The large list stores no box copies, so there is nothing to refresh.
        if (layer == c.GridLayer && large && c.InLarge)
            return;

        RemoveFromGrid(c);
        // Must precede cell.Add, which takes the entry's layer bit from LayerCache.
        c.LayerCache = layer;
        c.GridLayer = layer;
        if (large)
        {
            c.InLarge = true;
            _large.Add(c);
            _largeMask |= 1 << layer;
            return;
        }

        int n = (x1 - x0 + 1) * (y1 - y0 + 1);
        if (c.Cells.Length < n)
            c.Cells = new GridCell[Math.Max(n, 4)];
        int k = 0;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var cell = _cells.Find(x, y);
                if (cell is null)
                {
                    cell = _cellPool.Count > 0 ? _cellPool.Pop() : new GridCell(_arrays);
                    // Coordinates are set before _cells.Add, which files the cell by them; a
                    // pooled cell still carries its old ones.
                    cell.X = x;
                    cell.Y = y;
                    _cells.Add(cell);
                }
                cell.Add(c);
                c.Cells[k++] = cell;
            }
        }
        c.CellCount = k;
        c.CellX0 = x0;
        c.CellY0 = y0;
        c.CellX1 = x1;
        c.CellY1 = y1;
        c.InGrid = true;
        if (!_anyInGrid)
        {
            _anyInGrid = true;
            (_minCellX, _minCellY, _maxCellX, _maxCellY) = (x0, y0, x1, y1);
        }
        else
        {
            _minCellX = Math.Min(_minCellX, x0);
            _minCellY = Math.Min(_minCellY, y0);
            _maxCellX = Math.Max(_maxCellX, x1);
            _maxCellY = Math.Max(_maxCellY, y1);
        }
    }

    private void RemoveFromGrid(Collider2D c)
    {
        if (c.InGrid)
        {
            for (int i = 0; i < c.CellCount; i++)
            {
                var cell = c.Cells[i];
                cell.Remove(c);
                c.Cells[i] = null!;
                if (cell.Count == 0)
                {
                    // Empty cells go back to a pool: cars reaching new ground reuse the cells they left.
                    _cells.Remove(cell);
                    cell.Mask = 0;
                    _cellPool.Push(cell);
                }
            }
            c.CellCount = 0;
            c.InGrid = false;
        }
        if (c.InLarge)
        {
            _large.Remove(c);
            c.InLarge = false;
            // Rebuilt from the remaining colliders, since another one may share the removed
            // collider's layer.
            int mask = 0;
            for (int i = 0; i < _large.Count; i++)
                mask |= 1 << _large[i].LayerCache;
            _largeMask = mask;
        }
        c.GridLayer = -1;
    }

    private GridCell? CellAt(int x, int y) => _cells.Find(x, y);

    /// <summary>
    /// Clamps a box's cell range to the occupied extent, so a huge box does not walk empty space.
    /// With occupied x from 0 to 5, a range 3 to 900 becomes 3 to 5, while 7 to 9 becomes 7 to 5
    /// and returns false.
    /// </summary>
    private bool CellRangeOf(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = CellCoordinate(min.X);
        y0 = CellCoordinate(min.Y);
        x1 = CellCoordinate(max.X);
        y1 = CellCoordinate(max.Y);
        if (!_anyInGrid)
            return false;
        x0 = Math.Max(x0, _minCellX);
        y0 = Math.Max(y0, _minCellY);
        x1 = Math.Min(x1, _maxCellX);
        y1 = Math.Min(y1, _maxCellY);
        return x0 <= x1 && y0 <= y1;
    }
}
