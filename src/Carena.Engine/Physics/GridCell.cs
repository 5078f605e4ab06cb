using System.Numerics;

namespace Carena.Engine.Physics;

/// <summary>A collider's place in a grid cell, with a copy of its box so rejections skip the collider.</summary>
internal struct CellEntry
{
    public Collider2D Collider;
    public Vector2 Min;
    public Vector2 Max;
    public int LayerBit;
}

/// <summary>One square of the broad-phase grid: the colliders whose boxes touch it.</summary>
internal sealed class GridCell(CellArrayPool pool)
{
    public CellEntry[] Items = pool.Rent(CellArrayPool.MinLength);
    public int Count;
    public int X;
    public int Y;

    // Union of the layer bits of the colliders in the cell, so queries skip cells of other layers.
    public int Mask;

    public void Add(Collider2D c)
    {
        if (Count == Items.Length)
            Resize(Items.Length * 2);
        int bit = 1 << c.LayerCache;
        Items[Count++] = new CellEntry { Collider = c, Min = c.AabbMin, Max = c.AabbMax, LayerBit = bit };
        Mask |= bit;
    }

    public void Update(Collider2D c)
    {
        for (int i = 0; i < Count; i++)
        {
            if (ReferenceEquals(Items[i].Collider, c))
            {
                Items[i].Min = c.AabbMin;
                Items[i].Max = c.AabbMax;
                return;
            }
        }
    }

    public void Remove(Collider2D c)
    {
        int mask = 0;
        int found = -1;
        for (int i = 0; i < Count; i++)
        {
            if (ReferenceEquals(Items[i].Collider, c))
                found = i;
            else
                mask |= Items[i].LayerBit;
        }
        if (found < 0)
            return;
        Items[found] = Items[--Count];
        Items[Count] = default;
        Mask = mask;
        // Give back room once the cell is mostly empty (a quarter full, so it does not flip at one boundary).
        if (Items.Length > CellArrayPool.MinLength && Count <= Items.Length / 4)
            Resize(Items.Length / 2);
    }

    private void Resize(int length)
    {
        var next = pool.Rent(length);
        Array.Copy(Items, next, Count);
        pool.Return(Items);
        Items = next;
    }
}
