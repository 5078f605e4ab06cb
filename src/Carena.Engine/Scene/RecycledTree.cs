namespace Carena.Engine.Scene;

/// <summary>One built copy of a recycled template, kept with what its builder left so that it can be made a fresh copy again.</summary>
/// <remarks>
/// Taken right after the builder ran, before any creation call: the objects in creation order with their state and
/// place in the tree, the components in creation order with a snapshot of each, and every member in the order its
/// instance number was given, so that a reused tree numbers, lists and calls its members in the order a new build would.
/// </remarks>
internal sealed class RecycledTree
{
    private readonly SceneObject[] _objects;
    private readonly ObjectState[] _states;
    private readonly int[] _componentCounts;
    private readonly (int Object, int Parent)[] _links;
    private readonly Component[] _components;
    private readonly Component[] _snapshots;
    private readonly ComponentReuse[] _plans;
    private readonly EngineObject[] _numberOrder;

    private RecycledTree(Template template, SceneObject root, SceneObject[] objects, (int, int)[] links,
        Component[] components, ComponentReuse[] plans)
    {
        Template = template;
        Root = root;
        _objects = objects;
        _links = links;
        _states = new ObjectState[objects.Length];
        _componentCounts = new int[objects.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            _states[i] = ObjectState.Of(objects[i]);
            _componentCounts[i] = objects[i].ComponentList.Count;
        }
        _components = components;
        _plans = plans;
        _snapshots = new Component[components.Length];
        for (int i = 0; i < components.Length; i++)
            _snapshots[i] = components[i].TakeSnapshot();
        var order = new EngineObject[objects.Length + components.Length];
        objects.CopyTo(order, 0);
        components.CopyTo(order, objects.Length);
        Array.Sort(order, static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        _numberOrder = order;
    }

    public Template Template { get; }

    public SceneObject Root { get; }

    /// <summary>The physics pass count when the tree's destroy completed; it is reused only after a later pass.</summary>
    public int PhysicsPassAtDestroy { get; set; }

    /// <summary>Records a freshly built tree, or returns null (with the reason) when a component cannot be put back.</summary>
    public static RecycledTree? Capture(Template template, SceneObject root, out string? refusal)
    {
        var visited = new List<SceneObject>();
        var links = new List<(int, int)>();
        Collect(root, -1, visited, links);
        int componentCount = 0;
        foreach (var o in visited)
        {
            var list = o.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (ComponentReuse.For(list[i].GetType()).Refusal is { } why)
                {
                    refusal = why;
                    return null;
                }
            }
            componentCount += list.Count;
        }
        var components = new Component[componentCount];
        int k = 0;
        foreach (var o in visited)
            foreach (var c in o.ComponentList)
                components[k++] = c;
        Array.Sort(components, static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        var plans = new ComponentReuse[componentCount];
        for (int i = 0; i < componentCount; i++)
            plans[i] = ComponentReuse.For(components[i].GetType());
        // Objects are kept in the order they were made (their numbers); links name them by that order.
        var objects = visited.ToArray();
        Array.Sort(objects, static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        var mapped = new (int, int)[links.Count];
        for (int i = 0; i < links.Count; i++)
        {
            var (o, p) = links[i];
            mapped[i] = (Array.IndexOf(objects, visited[o]), p < 0 ? -1 : Array.IndexOf(objects, visited[p]));
        }
        refusal = null;
        return new RecycledTree(template, root, objects, mapped, components, plans);
    }

    // Depth first, children in child order: linking them back in this order gives the same child lists.
    private static void Collect(SceneObject o, int parent, List<SceneObject> objects, List<(int, int)> links)
    {
        int self = objects.Count;
        objects.Add(o);
        links.Add((self, parent));
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i].SceneObject, self, objects, links);
    }

    /// <summary>True when the destroy pass took the whole tree as it was built: every object and component, nothing earlier.</summary>
    public bool IsWhole(int pass)
    {
        for (int i = 0; i < _objects.Length; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed || o.DestroyedInPass != pass || o.ComponentList.Count < _componentCounts[i])
                return false;
        }
        int k = 0;
        for (int i = 0; i < _objects.Length; i++)
        {
            var list = _objects[i].ComponentList;
            for (int j = 0; j < _componentCounts[i]; j++)
            {
                var c = list[j];
                if (!c.IsDestroyed || c.DestroyedInPass != pass || Array.IndexOf(_components, c) < 0)
                    return false;
                k++;
            }
        }
        return k == _components.Length;
    }

    /// <summary>Makes the tree a fresh copy at the scene root: members renumbered and listed, components waiting for
    /// the build's creation calls, as a new build would leave them.</summary>
    public void Revive(World world)
    {
        foreach (var member in _numberOrder)
            member.BeginNewLife();
        for (int i = 0; i < _objects.Length; i++)
            _objects[i].Revive(_states[i], _componentCounts[i]);
        foreach (var (o, p) in _links)
        {
            if (p >= 0)
                _objects[o].Transform.LinkRevived(_objects[p].Transform);
            _objects[o].ReviveActive();
        }
        foreach (var o in _objects)
            world.Relist(o);
        for (int i = 0; i < _components.Length; i++)
        {
            var c = _components[i];
            c.Revive(_snapshots[i], _plans[i]);
            world.OnComponentRevived(c);
        }
        world.NotifyHierarchyChanged(Root.Transform);
    }
}
