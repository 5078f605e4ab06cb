namespace Carena.Engine.Scene;

public sealed partial class World
{
    private readonly List<EngineObject> _destroyQueue = [];
    // Each entry keeps the life it was asked in: an object reused since then is a new copy and is not destroyed.
    private readonly List<(EngineObject Target, double Due, int Life)> _delayedDestroys = [];
    private readonly List<Transform> _childSweeps = [];
    // The earliest due time among the delayed destroys: frames before it skip the list.
    private double _nextDelayedDue = double.PositiveInfinity;

    /// <summary>Destroys a scene object (with its children) or a component at the end of the frame, or after a delay in game time.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed)
            return;
        if (delay > 0f)
        {
            double due = Time.TimeAsDouble + delay;
            _delayedDestroys.Add((target, due, target.Life));
            _nextDelayedDue = Math.Min(_nextDelayedDue, due);
            return;
        }
        if (target.IsDestroyPending)
            return;
        target.IsDestroyPending = true;
        if (AffectsUIHits(target))
            _uiChanges++; // layouts leave out children about to go
        _destroyQueue.Add(target);
    }

    /// <summary>Destroys at once, in the middle of the frame; for engine tools and tests, not for game rules.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case SceneObject o: DestroyObjectNow(o); break;
            case Component c: DestroyComponentNow(c, removeEntry: true); break;
        }
        SweepChildLists();
        CompactObjects();
        KeepDestroyedTrees();
        _destroyPass++;
    }

    internal void QueueChildSweep(Transform parent) => _childSweeps.Add(parent);

    private void SweepChildLists()
    {
        for (int i = 0; i < _childSweeps.Count; i++)
            _childSweeps[i].SweepChildren();
        _childSweeps.Clear();
    }

    private void ProcessDestroys()
    {
        double now = Time.TimeAsDouble + 1e-9;
        if (_nextDelayedDue <= now)
        {
            // One pass in list order: due ones are destroyed, the rest kept in order (an entry whose target
            // is already gone is dropped on the way; destroying it again would do nothing).
            int kept = 0;
            double next = double.PositiveInfinity;
            for (int i = 0; i < _delayedDestroys.Count; i++)
            {
                var entry = _delayedDestroys[i];
                if (entry.Target.Life != entry.Life)
                    continue;
                if (entry.Due <= now || entry.Target.IsDestroyed)
                    Destroy(entry.Target);
                else
                {
                    _delayedDestroys[kept++] = entry;
                    next = Math.Min(next, entry.Due);
                }
            }
            _delayedDestroys.RemoveRange(kept, _delayedDestroys.Count - kept);
            _nextDelayedDue = next;
        }
        // Destroy calls may ask for more destroys; they are carried out in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: DestroyObjectNow(o); break;
                case Component c: DestroyComponentNow(c, removeEntry: true); break;
            }
        }
        _destroyQueue.Clear();
        SweepChildLists();
        CompactLists();
        CompactObjects();
        KeepDestroyedTrees();
        _destroyPass++;
    }

    private static bool AffectsUIHits(EngineObject target)
    {
        if (target is Component c)
            return c.AffectsUIHits;
        if (target is SceneObject o)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].AffectsUIHits)
                    return true;
        }
        return false;
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        var t = o.Transform;
        // The raw list: reading the children through the public accessors would sweep it once per child.
        var children = t.ListedChildren;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count && children[i].Parent == t)
                DestroyObjectNow(children[i].SceneObject);
        }
        Routines.StopAllOn(o);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            DestroyComponentNow(comps[i], removeEntry: false);
        o.IsDestroyed = true;
        o.IsDestroyPending = false;
        o.DestroyedInPass = _destroyPass;
        if (o.Tree is { } tree && ReferenceEquals(tree.Root, o))
            _destroyedTrees.Add(tree);
        t.DetachDestroyed();
        _destroyedListed++;
    }

    private void DestroyComponentNow(Component c, bool removeEntry)
    {
        if (c.IsDestroyed)
            return;
        if (c.SceneObject.ActiveInHierarchy)
            Deactivate(c);
        if (c.Awoken)
            Call(c, static x => x.InvokeOnDestroy(), "OnDestroy");
        Routines.StopAll(c);
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
        c.DestroyedInPass = _destroyPass;
        _structureVersion++;
        if (c.AffectsUIHits)
            _uiChanges++;
        _listsDirty = true;
        if (removeEntry)
            c.SceneObject.RemoveComponentEntry(c);
    }
}
