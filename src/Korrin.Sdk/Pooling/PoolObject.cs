using Carena.Engine.Scene;

namespace Korrin.Module.Pooling;

/// <summary>A component whose object the pooling manager hands out and takes back instead of building and destroying it.</summary>
/// <remarks>
/// <see cref="Template"/> is what copies of this object are built from when its pool is empty; making the
/// object invisible or inactive when it goes back is the work of <see cref="BeforeDespawn"/>.
/// </remarks>
public abstract class PoolObject : Component
{
    internal bool InPool;

    /// <summary>The key the object was created with; part of its pool's name.</summary>
    public string TypeKey { get; set; } = "";

    /// <summary>True while the object is in use (handed out, not in a pool).</summary>
    public bool IsSpawned { get; internal set; }

    /// <summary>The template that builds a fresh copy of this object (its root carries this component's type).</summary>
    public Carena.Engine.Scene.Template? Template { get; set; }

    /// <summary>Called each time the object is handed out.</summary>
    public abstract void AfterSpawn();

    /// <summary>Called each time the object goes back to its pool.</summary>
    public abstract void BeforeDespawn();

    /// <summary>Gives the object back to the scene's pooling manager.</summary>
    public void Despawn()
    {
        var manager = PoolingManager.Instance;
        if (manager is null)
        {
            World.Log.Error($"Error:no PoolingManager to take back '{Name}'.");
            return;
        }
        manager.Despawn(this);
    }
}
