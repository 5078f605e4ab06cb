using System.Runtime.InteropServices;

namespace Carena.Engine.Scene;

public sealed partial class World
{
    private readonly List<Component> _deferred = [];
    private readonly List<Component> _pendingStart = [];

    // The starts being run this frame; reused so that a frame with new components allocates no batch.
    private readonly List<Component> _startBatch = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<Component> _fixedUpdaters = [];
    private int _buildDepth;
    private int _creationCounter;
    private bool _listsDirty;

    /// <summary>True while objects are being built (their components' creation calls wait for the end).</summary>
    public bool IsBuilding => _buildDepth > 0;

    internal void OnComponentAdded(Component c)
    {
        _structureVersion++;
        c.CreationIndex = ++_creationCounter;
        c.Calls = ComponentCallsCache.For(c.GetType());
        if (_buildDepth > 0)
        {
            c.Deferred = true;
            _deferred.Add(c);
            return;
        }
        Activate(c);
    }

    /// <summary>Starts a build: creation calls of components added from now on wait for <see cref="EndBuild"/>.</summary>
    private int BeginBuild()
    {
        _buildDepth++;
        return _deferred.Count;
    }

    /// <summary>Ends a build; the outermost one runs the held-back creation calls of what it built, in creation order.</summary>
    private void EndBuild(int mark)
    {
        _buildDepth--;
        if (_buildDepth > 0)
            return;
        // A creation call may build more objects; that build runs its own calls before this one goes on.
        for (int i = mark; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            if (!c.Deferred)
                continue;
            c.Deferred = false;
            if (!c.IsDestroyed)
                Activate(c);
        }
        if (_deferred.Count > mark)
            _deferred.RemoveRange(mark, _deferred.Count - mark);
    }

    private static bool IsDeferred(Component c) => c.Deferred;

    /// <summary>Runs the creation and enable calls a component is due, given its object's state.</summary>
    private void Activate(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy)
            return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.InvokeAwake(), "Awake");
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
                return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (c.AffectsUIHits)
                _uiChanges++;
            Call(c, static x => x.InvokeOnEnable(), "OnEnable");
            QueueStart(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled)
            return;
        c.EnabledCalled = false;
        if (c.AffectsUIHits)
            _uiChanges++;
        Call(c, static x => x.InvokeOnDisable(), "OnDisable");
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.AffectsUIHits)
            _uiChanges++;
        if (c.IsDestroyed || IsDeferred(c))
            return;
        if (c.Enabled)
            Activate(c);
        else if (c.SceneObject.ActiveInHierarchy)
            Deactivate(c);
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        if (!active)
            Routines.StopAllOn(o);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || IsDeferred(c))
                continue;
            if (active)
                Activate(c);
            else
                Deactivate(c);
        }
    }

    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued)
            return;
        c.StartQueued = true;
        _pendingStart.Add(c);
    }

    /// <summary>Runs the start calls queued before this frame, in creation order.</summary>
    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
            return;
        // Components created by these start calls queue up again and start next frame.
        var batch = _startBatch;
        batch.AddRange(_pendingStart);
        _pendingStart.Clear();
        CollectionsMarshal.AsSpan(batch).Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started)
                continue;
            if (!c.IsActiveAndEnabled)
                continue; // started when it is next enabled
            c.Started = true;
            Call(c, static x => x.InvokeStart(), "Start");
            if ((c.Calls & ComponentCalls.Update) != 0) InsertOrdered(_updaters, c);
            if ((c.Calls & ComponentCalls.LateUpdate) != 0) InsertOrdered(_lateUpdaters, c);
            if ((c.Calls & ComponentCalls.FixedUpdate) != 0) InsertOrdered(_fixedUpdaters, c);
        }
        batch.Clear();
    }

    private static void InsertOrdered(List<Component> list, Component c)
    {
        int n = list.Count;
        if (n == 0 || list[n - 1].CreationIndex < c.CreationIndex)
        {
            list.Add(c);
            return;
        }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].CreationIndex < c.CreationIndex) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, c);
    }

    private void Call(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of '{c}' failed");
        }
    }

    private void RunPhase(List<Component> list, int phase)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled)
                continue;
            try
            {
                switch (phase)
                {
                    case 0: c.InvokeFixedUpdate(); break;
                    case 1: c.InvokeUpdate(); break;
                    default: c.InvokeLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Frame call of '{c}' failed");
            }
        }
    }

    private void CompactLists()
    {
        if (!_listsDirty)
            return;
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        _listsDirty = false;
    }
}
