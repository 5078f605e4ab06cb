namespace Carena.Engine.Scene;

/// <summary>
/// What belongs to one world and is found by its type: platform services (stored settings, HTTP, URL opener ...),
/// the world's registries, and the single instances game and kit code reach through a static <c>Instance</c>.
/// </summary>
/// <remarks>
/// Every type gets a slot number the first time it is used, so a lookup is an array read rather than a hash
/// lookup: the static <c>Instance</c> fronts are read many times per physics step. Written on the world's main
/// thread; reads from other threads see either the old or the new entry.
/// </remarks>
public sealed class ServiceRegistry
{
    private static int _slotCount;
    private readonly World _world;
    private object?[] _slots = new object?[32];
    // The type of each slot this world has used, for the listing of what is installed (written by Set only).
    private Type?[] _types = new Type?[32];

    internal ServiceRegistry(World world) => _world = world;

    /// <summary>Installs (or replaces) the service for a type.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        int slot = Slot<T>.Index;
        if (slot >= _slots.Length)
        {
            var grown = new object?[Math.Max(slot + 1, _slots.Length * 2)];
            Array.Copy(_slots, grown, _slots.Length);
            _slots = grown;
        }
        if (slot >= _types.Length)
            Array.Resize(ref _types, _slots.Length);
        _types[slot] = typeof(T);
        _slots[slot] = service;
    }

    /// <summary>The types that have an entry now, in the order their slots were first handed out (to show or compare what a world holds).</summary>
    /// <remarks>A copy, made on the world's main thread; lookups never read it.</remarks>
    public IReadOnlyList<Type> InstalledTypes()
    {
        var slots = _slots;
        var list = new List<Type>();
        for (int i = 0; i < slots.Length && i < _types.Length; i++)
        {
            if (slots[i] is not null && _types[i] is { } type)
                list.Add(type);
        }
        return list;
    }

    /// <summary>The service for a type; throws when none is installed.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is installed.");

    /// <summary>The service for a type, or null when none is installed.</summary>
    public T? Find<T>() where T : class
    {
        var slots = _slots;
        int slot = Slot<T>.Index;
        return slot < slots.Length ? (T?)slots[slot] : null;
    }

    /// <summary>The entry for a type, created with its parameterless constructor when missing.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        var found = Find<T>();
        if (found is not null)
            return found;
        var made = new T();
        Set(made);
        return made;
    }

    /// <summary>The entry for a type, made by <paramref name="create"/> from the world on first use.</summary>
    /// <remarks>The one way a module's per-world state comes into being: <c>world.Services.GetOrAdd(w => new CacheState(w))</c>.
    /// A lambda that captures nothing is cached by the compiler, so a lookup allocates nothing.</remarks>
    public T GetOrAdd<T>(Func<World, T> create) where T : class
    {
        var found = Find<T>();
        if (found is not null)
            return found;
        ArgumentNullException.ThrowIfNull(create);
        var made = create(_world);
        Set(made);
        return made;
    }

    /// <summary>Finds the service for a type.</summary>
    public bool TryGet<T>(out T service) where T : class
    {
        service = Find<T>()!;
        return service is not null;
    }

    /// <summary>Removes the entry for a type only while it still holds this very object (a newer one stays).</summary>
    /// <returns>True when the entry was removed.</returns>
    public bool Remove<T>(T expected) where T : class
    {
        var slots = _slots;
        int slot = Slot<T>.Index;
        if (slot >= slots.Length || !ReferenceEquals(slots[slot], expected))
            return false;
        slots[slot] = null;
        return true;
    }

    /// <summary>Forgets every entry (the world has shut down).</summary>
    internal void Clear() => Array.Clear(_slots);

    // One slot number per type, handed out on first use and shared by every world.
    private static class Slot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }
}
