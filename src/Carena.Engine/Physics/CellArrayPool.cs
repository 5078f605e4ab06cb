using System.Numerics;

namespace Carena.Engine.Physics;

/// <summary>Recycles grid cells' entry arrays by size: cells filling up and emptying out allocate nothing.</summary>
/// <remarks>
/// Food moved at random keeps making some cell crowded somewhere; without recycling, each newly crowded cell
/// would allocate a bigger array for good.
/// </remarks>
internal sealed class CellArrayPool
{
    public const int MinLength = 8;

    private readonly Stack<CellEntry[]>?[] _bySize = new Stack<CellEntry[]>?[32];

    public CellEntry[] Rent(int length)
    {
        length = Math.Max(MinLength, (int)BitOperations.RoundUpToPowerOf2((uint)length));
        var stack = _bySize[BitOperations.Log2((uint)length)];
        return stack is { Count: > 0 } ? stack.Pop() : new CellEntry[length];
    }

    public void Return(CellEntry[] array)
    {
        Array.Clear(array);
        int slot = BitOperations.Log2((uint)array.Length);
        (_bySize[slot] ??= new Stack<CellEntry[]>()).Push(array);
    }

    public void Clear() => Array.Clear(_bySize);
}
