namespace Carena.Engine.Rendering;

/// <summary>Point buffers of destroyed trails, handed to new trails so that short-lived marks do not grow new ones.</summary>
/// <remarks>
/// A buffer's size is never seen: a trail shows only its live points, so a reused buffer, larger or smaller
/// than a fresh one would have been, changes nothing but the allocations. One pool per thread, as worlds are
/// stepped on one thread each.
/// </remarks>
internal static class TrailPointPool
{
    private const int MaxKept = 32;

    [ThreadStatic]
    private static TrailPoint[][]? _kept;

    [ThreadStatic]
    private static int _count;

    /// <summary>A kept buffer, or null when none is kept.</summary>
    public static TrailPoint[]? Rent()
    {
        if (_count == 0)
            return null;
        var kept = _kept!;
        var buffer = kept[--_count];
        kept[_count] = null!;
        return buffer;
    }

    /// <summary>Keeps a buffer for a later trail, unless the pool is full.</summary>
    public static void Return(TrailPoint[] buffer)
    {
        if (buffer.Length == 0)
            return;
        var kept = _kept ??= new TrailPoint[MaxKept][];
        if (_count < MaxKept)
            kept[_count++] = buffer;
    }
}
