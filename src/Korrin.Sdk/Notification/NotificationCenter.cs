using Carena.Engine.Scene;

namespace Korrin.Module.Notification;

/// <summary>The in-process publish-subscribe board: named pools of named, typed values.</summary>
/// <remarks>Main thread only; nothing here locks. Each world has its own board.</remarks>
public static class NotificationCenter
{

    /// <summary>The pool named "default".</summary>
    public static NotificationPool Default => GetPool("default");

    /// <summary>The pool named <paramref name="key"/>, created empty when missing.</summary>
    public static NotificationPool GetPool(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var pools = Pools;
        if (!pools.TryGetValue(key, out var pool))
        {
            pool = new NotificationPool();
            pools[key] = pool;
        }
        return pool;
    }

    /// <summary>Forgets the pool named <paramref name="key"/>; holders of it keep a working pool, a later lookup makes a new one.</summary>
    public static void DestroyPool(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Pools.Remove(key);
    }

    private static Dictionary<string, NotificationPool> Pools => NotificationState.Of(World.Current).Pools;
}
