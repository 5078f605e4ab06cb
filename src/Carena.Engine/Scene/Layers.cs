namespace Carena.Engine.Scene;

/// <summary>The named physics and render layers of a world (32 slots).</summary>
public sealed class LayerTable
{
    /// <summary>Number of layer slots.</summary>
    public const int Count = 32;

    private readonly string?[] _names = new string?[Count];

    /// <summary>Creates the table with the layers the game relies on.</summary>
    public LayerTable()
    {
        string[] builtIn = ["Default", "Trail", "Player", "Food", "UI", "Zone", "ZoneDetector", "Wall", "Effects"];
        for (int i = 0; i < builtIn.Length; i++)
            _names[i] = builtIn[i];
    }

    /// <summary>The layer index of a name, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (_names[i] == name)
                return i;
        return -1;
    }

    /// <summary>The name of a layer index, or an empty string for an unnamed slot.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] ?? "" : "";

    /// <summary>Names a free slot (or returns the existing index of the name).</summary>
    public int Define(string name)
    {
        int existing = NameToLayer(name);
        if (existing >= 0)
            return existing;
        for (int i = 0; i < Count; i++)
        {
            if (_names[i] is null)
            {
                _names[i] = name;
                return i;
            }
        }
        throw new InvalidOperationException("All 32 layers are in use.");
    }

    /// <summary>A bit mask of the named layers; unknown names are left out.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0)
                mask |= 1 << l;
        }
        return mask;
    }
}
