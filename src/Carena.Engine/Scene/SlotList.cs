namespace Carena.Engine.Scene;

/// <summary>Constant-time removal from lists whose items remember their own index (their slot).</summary>
internal static class SlotList
{
    /// <summary>Removes the item at a slot by moving the last item into it; returns the moved item so its slot can be updated.</summary>
    public static T SwapRemove<T>(List<T> list, int slot)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[slot] = moved;
        list.RemoveAt(last);
        return moved;
    }
}
