using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

/// <summary>The 2D physics of a world: overlap tracking, callbacks, ray casts and circle overlaps.</summary>
/// <remarks>
/// Nothing is simulated: objects are placed by game code and the pass that follows each fixed step finds
/// which colliders began or stopped overlapping. The pass is incremental: only colliders that moved or
/// changed since the last pass are re-tested, against the colliders near them on a uniform grid, so
/// colliders that stay still cost nothing per step. Shapes are closed: touching counts as overlapping.
/// </remarks>
public sealed partial class PhysicsWorld2D
{
    /// <summary>Side of a broad-phase grid cell in world units unless set.</summary>
    public const float DefaultCellSize = 4f;

    private readonly World _world;
    private readonly uint[] _layerMatrix = new uint[LayerTable.Count];
    private readonly List<Collider2D> _all = [];
    private readonly List<Collider2D> _shapeDirty = [];
    private readonly List<Collider2D> _pairDirty = [];
    private int _bodyGeneration;

    internal PhysicsWorld2D(World world)
    {
        _world = world;
        Array.Fill(_layerMatrix, uint.MaxValue);
    }

    internal World World => _world;

    /// <summary>Number of colliders taking part (enabled, on active objects).</summary>
    public int ColliderCount => _all.Count;

    /// <summary>Colliders re-tested by the last pass (those that moved or changed); for diagnostics.</summary>
    internal int LastPassTested { get; private set; }

    /// <summary>Whether colliders on two layers meet (every layer meets every layer unless set).</summary>
    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerMatrix[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>Sets whether colliders on two layers meet; their pairs are re-evaluated at the next pass.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if (GetLayerCollision(layerA, layerB) == collide)
            return;
        if (collide)
        {
            _layerMatrix[layerA] |= 1u << layerB;
            _layerMatrix[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMatrix[layerA] &= ~(1u << layerB);
            _layerMatrix[layerB] &= ~(1u << layerA);
        }
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            int layer = c.SceneObject.Layer;
            if (layer == layerA || layer == layerB)
                MarkPairDirty(c);
        }
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or >= LayerTable.Count)
            throw new ArgumentOutOfRangeException(name, layer, "Layers are numbered 0 to 31.");
    }

    private bool Meets(int layerA, int layerB) => (_layerMatrix[layerA] & (1u << layerB)) != 0;

    internal void Register(Collider2D c)
    {
        if (c.Registry is not null)
            return;
        c.Registry = this;
        c.AllIndex = _all.Count;
        _all.Add(c);
        c.BodyGeneration = -1;
        c.Transform.AddListener(c);
        MarkMoved(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (c.Registry != this)
            return;
        RemoveFromGrid(c);
        SlotList.SwapRemove(_all, c.AllIndex).AllIndex = c.AllIndex;
        c.AllIndex = -1;
        c.Transform.RemoveListener(c);

        // Its overlaps end: reported triggers get their exit at the next pass, to whoever is still there then.
        while (c.FirstPair is { } p)
        {
            p.Unlink();
            if (p.IsTrigger && p.State == PairState.Active)
                _pendingExits.Add(MakeEvent(PhysicsEventKind.TriggerExit, p.A, p.B));
            FreePair(p);
        }
        c.Registry = null;
    }

    /// <summary>Notes that a collider's placement, shape or layer changed.</summary>
    internal void MarkMoved(Collider2D c)
    {
        if (!c.ShapeDirty)
        {
            c.ShapeDirty = true;
            _shapeDirty.Add(c);
        }
        MarkPairDirty(c);
    }

    private void MarkPairDirty(Collider2D c)
    {
        if (c.PairDirty)
            return;
        c.PairDirty = true;
        _pairDirty.Add(c);
    }

    internal void OnLayerChanged(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.Registry == this)
                MarkMoved(c);
    }

    /// <summary>The parent of a transform changed: the colliders under it look their body up again.</summary>
    /// <remarks>
    /// Only they can have another nearest body: a collider's body is found on its own object or an ancestor, and no
    /// collider elsewhere has the moved transform among its ancestors. Food, tire marks and effects are put under
    /// their holders every few steps; forgetting every collider's body each time made the pass look bodies up again
    /// all over the arena.
    /// </remarks>
    internal void OnHierarchyChanged(Transform moved) => ForgetBodies(moved);

    private static void ForgetBodies(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c)
                c.BodyGeneration = -1;
        // The listed children, without sweeping out destroyed ones (they have left: no parent).
        var children = t.ListedChildren;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Parent == t)
                ForgetBodies(children[i]);
    }

    /// <summary>A body appeared or went away: its colliders pair (or stop pairing) differently.</summary>
    internal void OnBodiesChanged(SceneObject root)
    {
        _bodyGeneration++;
        MarkSubtree(root.Transform);
    }

    private void MarkSubtree(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.Registry == this)
                MarkPairDirty(c);
        for (int i = 0; i < t.ChildCount; i++)
            MarkSubtree(t.GetChild(i));
    }

    /// <summary>The nearest live body on a collider's object or its ancestors.</summary>
    internal static Rigidbody2D? FindBody(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && !rb.IsDestroyed)
                    return rb;
        }
        return null;
    }

    private Rigidbody2D? BodyOf(Collider2D c)
    {
        if (c.BodyGeneration != _bodyGeneration)
        {
            c.BodyCache = FindBody(c);
            c.BodyGeneration = _bodyGeneration;
        }
        return c.BodyCache;
    }

    /// <summary>The object a collider belongs to as a whole: its body's object, else its own object.</summary>
    private SceneObject OwnerOf(Collider2D c) => BodyOf(c)?.SceneObject ?? c.SceneObject;
}
