using System.Collections;
using System.Numerics;
using Carena.Engine.Routines;
using Carena.Engine.Scene;

namespace Korrin.Module.Pooling;

/// <summary>Recycles pooled objects per kind (the object's type and a caller's key), oldest returned first.</summary>
/// <remarks>
/// Pools are told apart by the pair of type name and key, so a type whose name ends like another type's name
/// plus a key never shares that pool. An object given back twice is pooled once. Without a position, rotation
/// or parent an object is placed at the origin, unrotated, under the manager.
/// </remarks>
public sealed class PoolingManager : Component
{
    /// <summary>The message logged when no template of the asked type was given to the manager.</summary>
    public const string UnknownTypeMessage =
        "This type was not specified in the editor. You should use Spawn<T>(T Object) function.";

    private Dictionary<(string Type, string Key), Queue<PoolObject>>? _queues;

    /// <summary>The manager of the current world's scene, set when it is created and cleared when it is destroyed.</summary>
    public static PoolingManager? Instance => World.CurrentOrNull?.Services.Find<PoolingManager>();

    /// <summary>The kinds known in advance (scene data).</summary>
    public List<PoolObject> templates { get; set; } = [];

    /// <summary>How many objects to preload for the template at the same index (scene data; missing counts are 0).</summary>
    public List<int> numberNeeded { get; set; } = [];

    /// <summary>Spawns from the first template of exactly type T, here.</summary>
    public T? Spawn<T>() where T : PoolObject => Spawn<T>(Vector3.Zero, Quaternion.Identity, Transform);

    /// <summary>Spawns from the first template of exactly type T at a position, under the manager.</summary>
    public T? Spawn<T>(Vector3 position) where T : PoolObject => Spawn<T>(position, Quaternion.Identity, Transform);

    /// <summary>Spawns from the first template of exactly type T at a position and rotation, under the manager.</summary>
    public T? Spawn<T>(Vector3 position, Quaternion rotation) where T : PoolObject =>
        Spawn<T>(position, rotation, Transform);

    /// <summary>Spawns from the first template of exactly type T; logs an error and answers null when there is none.</summary>
    public T? Spawn<T>(Vector3 position, Quaternion rotation, Transform? parent) where T : PoolObject
    {
        foreach (var t in templates)
            if (t is not null && t.GetType() == typeof(T))
                return Spawn((T)t, position, rotation, parent, "");
        World.Log.Error(UnknownTypeMessage);
        return null;
    }

    /// <summary>Spawns from a template with a key, here.</summary>
    public T? Spawn<T>(T Object, string key) where T : PoolObject =>
        Spawn(Object, Vector3.Zero, Quaternion.Identity, Transform, key);

    /// <summary>Spawns from a template with a key at a position, under the manager.</summary>
    public T? Spawn<T>(T Object, Vector3 position, string key) where T : PoolObject =>
        Spawn(Object, position, Quaternion.Identity, Transform, key);

    /// <summary>Spawns from a template with a key at a position and rotation, under the manager.</summary>
    public T? Spawn<T>(T Object, Vector3 position, Quaternion rotation, string key) where T : PoolObject =>
        Spawn(Object, position, rotation, Transform, key);

    /// <summary>Hands out the oldest pooled object of the template's kind, or builds a copy when the pool has none.</summary>
    /// <remarks>Destroyed objects met in the pool are dropped on the way. Answers null (with a logged error) when a copy cannot be built.</remarks>
    public T? Spawn<T>(T Object, Vector3 position, Quaternion rotation, Transform? parent, string key) where T : PoolObject
    {
        ArgumentNullException.ThrowIfNull(Object);
        key ??= "";
        _queues ??= [];
        if (_queues.TryGetValue(PoolName(Object, key), out var queue) && queue.Count > 0)
        {
            T? found = null;
            lock (queue)
            {
                while (queue.Count > 0)
                {
                    var candidate = queue.Dequeue();
                    candidate.InPool = false;
                    if (candidate.Alive() && candidate is T typed && !candidate.IsSpawned)
                    {
                        found = typed;
                        break;
                    }
                }
            }
            if (found is not null)
            {
                var t = found.Transform;
                t.SetParent(null);
                t.Position = position;
                t.Rotation = rotation;
                t.SetParent(parent);
                found.AfterSpawn();
                found.IsSpawned = true;
                return found;
            }
        }
        return Copy(Object, position, rotation, parent, key);
    }

    /// <summary>Takes an object back into its pool; nothing for a missing or destroyed object or one already pooled.</summary>
    public void Despawn(PoolObject? Object)
    {
        if (!Object.Alive() || Object!.InPool)
            return;
        _queues ??= [];
        var name = PoolName(Object, Object.TypeKey);
        if (!_queues.TryGetValue(name, out var queue))
        {
            queue = new Queue<PoolObject>();
            _queues[name] = queue;
        }
        Object.IsSpawned = false;
        Object.BeforeDespawn();
        Object.InPool = true;
        queue.Enqueue(Object);
    }

    /// <summary>Starts the preload routine for one template: spawn and give back, once per frame, some times.</summary>
    /// <remarks>Each turn gives its object back before the next, so a preload leaves one object in the pool.</remarks>
    public void LoadMultiple(PoolObject poolObject, int number)
    {
        ArgumentNullException.ThrowIfNull(poolObject);
        StartRoutine(Preload(poolObject, number));
    }

    /// <summary>Number of objects waiting in the pool of a template's kind with a key.</summary>
    public int PooledCount(PoolObject template, string key = "")
    {
        ArgumentNullException.ThrowIfNull(template);
        return _queues is not null && _queues.TryGetValue(PoolName(template, key ?? ""), out var q) ? q.Count : 0;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        World.Services.Set(this);
        for (int i = 0; i < templates.Count; i++)
        {
            if (templates[i] is null)
            {
                World.Log.Error($"Error:pool template {i} is missing.");
                continue;
            }
            LoadMultiple(templates[i], i < numberNeeded.Count ? numberNeeded[i] : 0);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove(this);

    private static (string Type, string Key) PoolName(PoolObject o, string key) => (o.GetType().ToString(), key);

    private T? Copy<T>(T Object, Vector3 position, Quaternion rotation, Transform? parent, string key) where T : PoolObject
    {
        if (Object.Template is null)
        {
            World.Log.Error($"Error:'{Object.GetType()}' has no template to build a copy from.");
            return null;
        }
        var copy = World.Instantiate(Object.Template, position, rotation, parent);
        T? made = null;
        foreach (var c in copy.Components)
            if (c.GetType() == Object.GetType())
            {
                made = (T)c;
                break;
            }
        if (made is null)
        {
            World.Log.Error($"Error:the template '{Object.Template}' does not build a '{Object.GetType()}'.");
            World.Destroy(copy);
            return null;
        }
        made.Template ??= Object.Template;
        made.AfterSpawn();
        made.TypeKey = key;
        made.IsSpawned = true;
        return made;
    }

    private IEnumerator Preload(PoolObject template, int number)
    {
        for (int i = 0; i < number; i++)
        {
            Despawn(Spawn(template, Vector3.Zero, Quaternion.Identity, Transform, ""));
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
