namespace Carena.Engine.Physics;

/// <summary>Hashes packed grid coordinates.</summary>
/// <remarks>The default hash of a long (low ^ high) would send whole diagonals of cells to one bucket.</remarks>
internal sealed class CellKeyComparer : IEqualityComparer<long>
{
    public static readonly CellKeyComparer Instance = new();

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 32) ^ (int)h;
    }
}
