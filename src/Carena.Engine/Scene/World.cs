using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Physics;
using Carena.Engine.Routines;

namespace Carena.Engine.Scene;

/// <summary>One running game: its objects, clock, random source, physics, routines and services.</summary>
/// <remarks>
/// <para>
/// Everything a match owns lives in its world, so several worlds can run side by side, each on its own thread.
/// Game code that is not itself a component (plain objects such as a car controller, static <c>Instance</c>
/// fronts) reaches the running world through <see cref="Current"/>, which is kept per thread and async flow:
/// a new world is current where it was created, and a frame makes its world current on the thread running it.
/// </para>
/// <para>Shutting a world down (or disposing it) forgets its services and single instances, so nothing of it is found later.</para>
/// </remarks>
public sealed partial class World : IDisposable
{
    private static readonly AsyncLocal<World?> CurrentWorld = new();

    private readonly List<SceneObject> _objects = [];
    private readonly Dictionary<string, Action<World>> _scenes = [];
    // Destroyed objects still listed in _objects. Every lookup skips them; they are swept out in one pass once
    // they make up an eighth of the list, so a frame that destroys a few objects in a scene of hundreds of
    // thousands does not walk the whole list.
    private int _destroyedListed;

    // Bumped by every change the UI ray cast could see, so the event system can skip it while nothing moved.
    private int _uiChanges;
    private int _structureVersion;
    private SceneObject? _placeholder;

    /// <summary>Creates a world and makes it current.</summary>
    public World(int seed = 0)
    {
        Services = new ServiceRegistry(this);
        Time = new GameTime();
        Random = new RandomSource(seed);
        Layers = new LayerTable();
        Log = new EngineLog();
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld2D(this);
        MakeCurrent();
    }

    /// <summary>The world game code runs in on this thread (or async flow).</summary>
    public static World Current => CurrentWorld.Value ?? throw new InvalidOperationException("No world is running.");

    /// <summary>The current world of this thread (or async flow), or null when none is.</summary>
    public static World? CurrentOrNull => CurrentWorld.Value;

    /// <summary>True once <see cref="Shutdown"/> has run.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>Raised once when the world shuts down, before its services are forgotten.</summary>
    public event Action<World>? ShuttingDown;

    /// <summary>The clock.</summary>
    public GameTime Time { get; }

    /// <summary>The one random source.</summary>
    public RandomSource Random { get; }

    /// <summary>The named layers.</summary>
    public LayerTable Layers { get; }

    /// <summary>The log.</summary>
    public EngineLog Log { get; }

    /// <summary>The routine scheduler.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>2D physics: colliders, triggers, contacts, ray casts and overlaps.</summary>
    public PhysicsWorld2D Physics { get; }

    /// <summary>Platform services, found by interface.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Named templates the scene data registers.</summary>
    public Dictionary<string, Template> Templates { get; } = [];

    /// <summary>The scene whose objects are being built (new objects take its name).</summary>
    public string ActiveSceneName { get; private set; } = "Main";

    /// <summary>Makes this world the one game code runs in, on this thread and the async flow that follows.</summary>
    public void MakeCurrent()
    {
        // Setting the same value again would still cost a new execution context: skip it.
        if (!ReferenceEquals(CurrentWorld.Value, this))
            CurrentWorld.Value = this;
    }

    /// <summary>Ends the world: raises <see cref="ShuttingDown"/>, forgets its services and instances, and stops being current.</summary>
    /// <remarks>Later calls do nothing.</remarks>
    public void Shutdown()
    {
        if (IsShutDown)
            return;
        IsShutDown = true;
        try
        {
            ShuttingDown?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Shutting the world down failed");
        }
        ShuttingDown = null;
        Services.Clear();
        if (ReferenceEquals(CurrentWorld.Value, this))
            CurrentWorld.Value = null;
    }

    /// <summary>Shuts the world down.</summary>
    public void Dispose() => Shutdown();

    internal void Register(SceneObject o)
    {
        o.ListIndex = _objects.Count;
        _objects.Add(o);
    }

    /// <summary>Lists a reused object again: its old place, if a sweep has not dropped it yet, keeps a placeholder.</summary>
    internal void Relist(SceneObject o)
    {
        if (o.ListIndex >= 0)
            _objects[o.ListIndex] = _placeholder ??= SceneObject.Placeholder(this);
        Register(o);
    }

    /// <summary>Every live object, in creation order (hidden helper objects left out unless asked for).</summary>
    public IEnumerable<SceneObject> GetObjects(bool includeHidden = false)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && (includeHidden || !o.Hidden))
                yield return o;
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name)
                return o;
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag)
                return o;
        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag)
                list.Add(o);
        return list;
    }

    /// <summary>The first component of type T on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
                continue;
            var c = o.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Every component of type T on active objects.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy)
                foreach (var c in o.Components)
                    if (c is T t && !c.IsDestroyed)
                        list.Add(t);
        return list;
    }

    /// <summary>Registers a template under its name.</summary>
    public Template AddTemplate(Template t)
    {
        Templates[t.Name] = t;
        return t;
    }

    /// <summary>Builds a copy of a template at a world position and rotation, under a parent (null for the root).</summary>
    /// <remarks>The copy's components are created and enabled when the whole tree is built, before this returns.</remarks>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject root;
        int mark = BeginBuild();
        try
        {
            root = BuildOrReuse(template);
            if (parent is not null)
                root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            EndBuild(mark);
        }
        return root;
    }

    /// <summary>Builds a copy of a template at its own placement.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) =>
        Instantiate(template, parent?.Position ?? Vector3.Zero, parent?.Rotation ?? Quaternion.Identity, parent);

    /// <summary>Runs a block that creates objects, holding back their components' creation calls until it ends.</summary>
    public T Build<T>(Func<T> build)
    {
        int mark = BeginBuild();
        try
        {
            return build();
        }
        finally
        {
            EndBuild(mark);
        }
    }

    /// <summary>Registers a scene builder under a name.</summary>
    public void AddScene(string name, Action<World> build) => _scenes[name] = build;

    /// <summary>True when a scene of that name is registered.</summary>
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Builds a registered scene; alone, it first destroys every object of other scenes that does not survive loads.</summary>
    public void LoadScene(string name, bool additive = false)
    {
        if (!_scenes.TryGetValue(name, out var build))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        if (!additive)
        {
            foreach (var o in _objects)
                if (!o.IsDestroyed && o.Transform.Parent is null && !o.SurvivesSceneLoads)
                    Destroy(o);
        }
        string previous = ActiveSceneName;
        ActiveSceneName = name;
        try
        {
            Build(() =>
            {
                build(this);
                return 0;
            });
        }
        finally
        {
            if (additive)
                ActiveSceneName = previous;
        }
    }

    internal void NotifyLayerChanged(SceneObject o) => Physics.OnLayerChanged(o);

    /// <summary>Counts changes that may alter what the UI ray cast hits; compared, never read as a number.</summary>
    internal int UIChanges => _uiChanges;

    /// <summary>Notes that what the UI ray cast hits may have changed.</summary>
    internal void MarkUIChanged() => _uiChanges++;

    /// <summary>A transform was put under another parent (or a reused tree was put back together at it).</summary>
    internal void NotifyHierarchyChanged(Transform moved)
    {
        _structureVersion++;
        Physics.OnHierarchyChanged(moved);
    }

    /// <summary>Bumped whenever a parent changes or a component is added or destroyed: lets components cache lookups
    /// of their neighbours (a rectangle's parent rectangle, its layout) instead of searching on every read.</summary>
    internal int StructureVersion => _structureVersion;

    /// <summary>Objects held in the world's list, destroyed ones not yet swept out included (for tests).</summary>
    internal int ListedObjectCount => _objects.Count;

    private void CompactObjects()
    {
        if (_destroyedListed == 0 || _destroyedListed * 8L < _objects.Count)
            return;
        int kept = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed)
            {
                // A placeholder of a reused object has no place of its own.
                if (o.ListIndex == i)
                    o.ListIndex = -1;
            }
            else
            {
                o.ListIndex = kept;
                _objects[kept++] = o;
            }
        }
        _objects.RemoveRange(kept, _objects.Count - kept);
        _destroyedListed = 0;
    }
}
