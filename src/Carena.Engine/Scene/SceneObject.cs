using System.Numerics;

namespace Carena.Engine.Scene;

/// <summary>A named object in the scene: a transform, a tag, a layer and a list of components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;

    /// <summary>Creates an object at the scene root of the current world.</summary>
    public SceneObject(string name = "SceneObject") : this(World.Current, name)
    {
    }

    /// <summary>Creates an object at the scene root of a world.</summary>
    public SceneObject(World world, string name = "SceneObject") : this(world, name, listed: true)
    {
    }

    private SceneObject(World world, string name, bool listed)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        SceneName = world.ActiveSceneName;
        if (listed)
            world.Register(this);
    }

    /// <summary>A destroyed object outside every list, left in the object list where a reused object was listed
    /// before: the reused one comes last, as a new object would.</summary>
    internal static SceneObject Placeholder(World world) =>
        new(world, "(reused)", listed: false) { Hidden = true, IsDestroyed = true };

    /// <summary>The world this object lives in.</summary>
    public World World { get; }

    /// <summary>The object's name; game code finds objects (and cars) by it.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" unless set).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's layer index in the world's <see cref="LayerTable"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= LayerTable.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are numbered 0 to 31.");
            if (_layer == value)
                return;
            _layer = value;
            World.NotifyLayerChanged(this);
        }
    }

    /// <summary>The object's placement and place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object was built in; loading a scene alone removes other scenes' objects.</summary>
    public string SceneName { get; internal set; }

    /// <summary>Kept when another scene is loaded alone.</summary>
    public bool SurvivesSceneLoads { get; set; }

    /// <summary>Left out of object listings (an engine helper object).</summary>
    public bool Hidden { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents: only then does it get frame, physics and trigger calls.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>The object's components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when the object's tag equals <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object's own active flag; components hear of it through their enable and disable calls.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        // Layouts place only children whose own flag is set, even under an inactive parent; other objects (food
        // switched on and off by the thousand) leave the UI as it is.
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i].AffectsUIHits)
            {
                World.MarkUIChanged();
                break;
            }
        }
        RefreshActive(was);
    }

    internal void OnParentChanged(bool wasActive) => RefreshActive(wasActive);

    private void RefreshActive(bool wasActive)
    {
        bool now = _activeSelf && (Transform.Parent?.SceneObject._activeInHierarchy ?? true);
        if (now == wasActive && now == _activeInHierarchy)
            return;
        _activeInHierarchy = now;
        if (now != wasActive)
            World.OnActiveChanged(this, now);
        // By index over the list itself: a foreach over the read-only view would allocate its enumerator on
        // every switch, and zones switch thousands of food items at once.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var co = children[i].SceneObject;
            bool childWas = co._activeInHierarchy;
            co.RefreshActive(childWas);
        }
    }

    /// <summary>Adds a new component of type T; it is created (and enabled) at once unless the object is being built.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds an already constructed component.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (c.SceneObjectOrNull is not null)
            throw new InvalidOperationException("The component already belongs to an object.");
        c.Bind(this);
        _components.Add(c);
        if (c.AffectsUIHits)
            World.MarkUIChanged();
        World.OnComponentAdded(c);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    /// <summary>Finds the first component of type T, returning whether there is one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    /// <summary>Every component of type T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
                return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Destroys the object (with its children) at the end of the frame, or after a delay in game time.</summary>
    public void Destroy(float delay = 0f) => World.Destroy(this, delay);

    /// <summary>Shorthand for the transform's world position.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The kept tree this object is the root of, when it was built from a recycled template.</summary>
    internal RecycledTree? Tree { get; set; }

    /// <summary>The object's place in its world's object list, or -1 once a sweep has dropped it (destroyed objects
    /// stay listed until then).</summary>
    internal int ListIndex { get; set; } = -1;

    /// <summary>The component list itself (destroyed components of a destroyed object are still in it).</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>Puts the object back as the builder left it, for a new life in a reused tree: no parent, no calls yet.</summary>
    internal void Revive(in ObjectState state, int componentCount)
    {
        Name = state.Name;
        Tag = state.Tag;
        _layer = state.Layer;
        Hidden = state.Hidden;
        SurvivesSceneLoads = state.SurvivesSceneLoads;
        _activeSelf = state.ActiveSelf;
        SceneName = World.ActiveSceneName;
        if (_components.Count > componentCount)
            _components.RemoveRange(componentCount, _components.Count - componentCount);
        Transform.Revive(state.LocalPosition, state.LocalRotation, state.LocalScale);
    }

    /// <summary>Sets the hierarchy flag of a revived object from its parent's (parents are set first).</summary>
    internal void ReviveActive() =>
        _activeInHierarchy = _activeSelf && (Transform.Parent?.SceneObject._activeInHierarchy ?? true);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
