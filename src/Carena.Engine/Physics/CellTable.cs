namespace Carena.Engine.Physics;

/// <summary>The grid's cells by coordinates: an array over a square around the origin, a dictionary beyond it.</summary>
/// <remarks>
/// An arena fits in the square, so the cell reads of a step (a ray walking cells, a circle overlap, a moved
/// collider's new cells) are array reads, not hash look-ups; colliders far out still get cells. The array is made on
/// the first cell inside it, so a world without physics keeps no array.
/// </remarks>
internal sealed class CellTable
{
    // Cells -Half to Half - 1 on both axes: 64 × 64 cells, 256 units a side at the default cell size.
    private const int Half = 32;
    private const int Side = 2 * Half;

    private readonly Dictionary<long, GridCell> _far = new(CellKeyComparer.Instance);
    private GridCell?[]? _near;

    private static int NearIndex(int x, int y)
    {
        // One unsigned test per axis: a coordinate below -Half wraps to a large value.
        uint ux = (uint)(x + Half), uy = (uint)(y + Half);
        return ux < Side && uy < Side ? (int)(uy * Side + ux) : -1;
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    /// <summary>The cell at some coordinates, or null when none is there.</summary>
    public GridCell? Find(int x, int y)
    {
        int i = NearIndex(x, y);
        if (i >= 0)
            return _near?[i];
        return _far.TryGetValue(Key(x, y), out var cell) ? cell : null;
    }

    /// <summary>Puts a cell at its coordinates (none is there).</summary>
    public void Add(GridCell cell)
    {
        int i = NearIndex(cell.X, cell.Y);
        if (i >= 0)
            (_near ??= new GridCell?[Side * Side])[i] = cell;
        else
            _far.Add(Key(cell.X, cell.Y), cell);
    }

    /// <summary>Takes the cell at a cell's coordinates out.</summary>
    public void Remove(GridCell cell)
    {
        int i = NearIndex(cell.X, cell.Y);
        if (i >= 0)
        {
            if (_near is not null)
                _near[i] = null;
        }
        else
        {
            _far.Remove(Key(cell.X, cell.Y));
        }
    }

    /// <summary>Forgets every cell.</summary>
    public void Clear()
    {
        _far.Clear();
        if (_near is not null)
            Array.Clear(_near);
    }
}
