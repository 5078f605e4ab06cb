/*
 * Runs the physics pass, which turns changed colliders into begin and exit callbacks. Step syncs
 * the grid, then FindPairChanges tests the colliders in _pairDirty, ending known pairs that parted
 * and beginning new ones, and Deliver calls the components last. Finding and calling are kept
 * apart through _events, so a callback that moves or removes colliders cannot disturb the search;
 * its changes are queued for a later pass. Pass numbers and stamps on colliders and pairs prevent
 * repeated tests, and pair serials tell Deliver when a recorded begin is out of date.
 */
using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    /// <summary>
    /// BeginPair puts the collider created first in A, so events sort by the older collider of the
    /// pair, then by the younger. Kind breaks remaining ties in enum order, which puts an exit
    /// before an enter.
    /// </summary>
    private static readonly Comparison<PhysicsEvent> EventOrder = static (x, y) =>
    {
        int c = x.A.CreationIndex.CompareTo(y.A.CreationIndex);
        if (c != 0)
            return c;
        c = x.B.CreationIndex.CompareTo(y.B.CreationIndex);
        return c != 0 ? c : x.Kind.CompareTo(y.Kind);
    };

    private readonly Stack<ColliderPair> _pairPool = new();
    /// <summary>
    /// Exits queued by Unregister, which can run between passes or inside a callback. They are not
    /// sorted with _events, so they keep the order in which they were added.
    /// </summary>
    private List<PhysicsEvent> _pendingExits = [];
    private List<PhysicsEvent> _deliveringExits = [];
    private readonly List<PhysicsEvent> _events = [];
    private int _pass;

    /// <summary>Physics passes run so far.</summary>
    internal int PassCount => _pass;
    /// <summary>
    /// Raised for each collider tested and each ray cast. A collider whose SeenStamp equals the
    /// current value was already looked at in that search, so old marks need no clearing.
    /// </summary>
    private int _stamp;
    private bool _inStep;

    /// <summary>The physics pass: finds overlaps that began or ended since the last pass, then calls back.</summary>
    /// <remarks>
    /// Runs after each fixed step's updates. Exits of colliders that stopped taking part since the last pass come
    /// first, in the order they stopped; then the pass's own events, ordered by the creation of the colliders.
    /// </remarks>
    internal void Step()
    {
        // A callback that reaches Step again returns here; a nested pass would change the event
        // lists being walked.
        if (_inStep)
            return;
        _inStep = true;
        try
        {
            _pass++;
            SyncShapes();
            FindPairChanges();
            Deliver();
        }
        finally
        {
            _inStep = false;
        }
    }

    private void FindPairChanges()
    {
        var list = _pairDirty;
        int tested = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.PairDirty = false;
            if (c.Registry != this)
                continue;
            // Colliders tested later in this pass skip this one in Consider, because its own
            // search covers the pair.
            c.ProcessedPass = _pass;
            tested++;
            TestPairs(c);
        }
        list.Clear();
        LastPassTested = tested;
    }

    /// <summary>Re-tests one moved collider: its known pairs first, then the colliders in its cells.</summary>
    private void TestPairs(Collider2D a)
    {
        int stamp = ++_stamp;
        // Marks the collider as seen by its own search, so Consider cannot pair it with itself.
        a.SeenStamp = stamp;
        var owner = OwnerOf(a);
        for (var p = a.FirstPair; p is not null;)
        {
            var current = p;
            // Moves on before the test, because EndPair may unlink and recycle the current pair.
            p = p.Next(a);
            var b = current.Other(a);
            // Partners are stamped even if the pair needs no test, so Consider does not begin a
            // second pair with them.
            b.SeenStamp = stamp;
            // When both colliders changed, the pair was already tested on the other one's turn.
            if (current.TestedPass == _pass)
                continue;
            current.TestedPass = _pass;
            if (!Meets(a.LayerCache, b.LayerCache) || !ShapeMath.AabbOverlap(a, b) ||
                ReferenceEquals(owner, OwnerOf(b)) || !ShapeMath.Overlaps(a, b))
                EndPair(current);
        }

        uint meet = _layerMatrix[a.LayerCache];
        if (!a.Finite)
            return;
        if (a.InLarge)
        {
            // A very large collider meets whatever is around; visiting every collider is cheaper than its cells.
            for (int i = 0; i < _all.Count; i++)
                Consider(a, _all[i], stamp, meet, owner);
            return;
        }
        var min = a.AabbMin;
        var max = a.AabbMax;
        // With cells of 4, boxes spanning 3 to 9 and 5 to 10 on x share cells 1 and 2; their
        // overlap starts at 5, so only cell 1 tests the pair. A collider in a single cell needs no
        // such check.
        bool spread = a.CellCount > 1;
        for (int k = 0; k < a.CellCount; k++)
        {
            var cell = a.Cells[k];
            if ((cell.Mask & (int)meet) == 0)
                continue;
            var items = cell.Items;
            for (int j = 0; j < cell.Count; j++)
            {
                ref var e = ref items[j];
                if ((e.LayerBit & (int)meet) == 0 ||
                    e.Min.X > max.X || e.Max.X < min.X || e.Min.Y > max.Y || e.Max.Y < min.Y)
                    continue;
                // A pair sharing several cells is tested in one: the cell of the low corner of the boxes' overlap.
                if (spread && (CellCoordinate(MathF.Max(min.X, e.Min.X)) != cell.X ||
                               CellCoordinate(MathF.Max(min.Y, e.Min.Y)) != cell.Y))
                    continue;
                Consider(a, e.Collider, stamp, meet, owner);
            }
        }
        // Large colliders are filed in no cell, so the loop above cannot have met them.
        if ((_largeMask & (int)meet) != 0)
            for (int i = 0; i < _large.Count; i++)
                Consider(a, _large[i], stamp, meet, owner);
    }

    private void Consider(Collider2D a, Collider2D b, int stamp, uint meet, SceneObject owner)
    {
        if (b.SeenStamp == stamp)
            return;
        b.SeenStamp = stamp;
        // A collider re-tested earlier in this pass has already met this one.
        if (b.ProcessedPass == _pass || (meet & (1u << b.LayerCache)) == 0 || !b.Finite)
            return;
        // The box test comes first as the cheapest. Colliders with the same owner do not pair, so
        // the parts of one body do not report each other.
        if (!ShapeMath.AabbOverlap(a, b) || ReferenceEquals(owner, OwnerOf(b)) || !ShapeMath.Overlaps(a, b))
            return;
        BeginPair(a, b);
    }

    private void BeginPair(Collider2D x, Collider2D y)
    {
        var (a, b) = x.CreationIndex <= y.CreationIndex ? (x, y) : (y, x);
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new ColliderPair();
        p.A = a;
        p.B = b;
        p.IsTrigger = a.IsTrigger || b.IsTrigger;
        // Lasts until Deliver announces the pair. Unregister queues an exit only for an Active
        // trigger pair, so an enter that was dropped is not followed by an exit.
        p.State = PairState.BeginPending;
        p.TestedPass = _pass;
        p.Link();
        var e = MakeEvent(p.IsTrigger ? PhysicsEventKind.TriggerEnter : PhysicsEventKind.ContactBegin, a, b);
        e.Pair = p;
        e.Serial = p.Serial;
        if (!p.IsTrigger)
            e.Point = ShapeMath.ContactPoint(a, b);
        _events.Add(e);
    }

    /// <summary>
    /// Contacts end silently; only trigger pairs report an exit. The event is made before FreePair,
    /// which clears the A and B it reads.
    /// </summary>
    private void EndPair(ColliderPair p)
    {
        p.Unlink();
        if (p.IsTrigger)
            _events.Add(MakeEvent(PhysicsEventKind.TriggerExit, p.A, p.B));
        FreePair(p);
    }

    private void FreePair(ColliderPair p)
    {
        // Makes a begin event that still holds this pair stale, even once the pair object is
        // reused for other colliders.
        p.Serial++;
        p.A = null!;
        p.B = null!;
        _pairPool.Push(p);
    }

    /// <summary>
    /// Reads objects and bodies at once, so later hierarchy changes do not alter who is told. Pair
    /// stays null and Point zero unless BeginPair fills them in.
    /// </summary>
    private PhysicsEvent MakeEvent(PhysicsEventKind kind, Collider2D a, Collider2D b) => new()
    {
        Kind = kind,
        A = a,
        B = b,
        ObjectA = a.SceneObject,
        ObjectB = b.SceneObject,
        BodyA = BodyOf(a)?.SceneObject,
        BodyB = BodyOf(b)?.SceneObject,
    };

    private void Deliver()
    {
        // Callbacks may end more overlaps; those exits wait for the next pass.
        (_pendingExits, _deliveringExits) = (_deliveringExits, _pendingExits);
        var exits = _deliveringExits;
        for (int i = 0; i < exits.Count; i++)
            DeliverEvent(exits[i]);
        exits.Clear();

        var events = _events;
        if (events.Count > 1)
            events.Sort(EventOrder);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Pair is { } p)
            {
                // A begin whose pair ended before its turn (a collider left during dispatch) is dropped.
                if (p.Serial != e.Serial)
                    continue;
                // Set before the callbacks run, so a collider unregistered by its own enter
                // callback still gets an exit queued.
                p.State = PairState.Active;
            }
            DeliverEvent(e);
        }
        events.Clear();
    }

    private void DeliverEvent(in PhysicsEvent e)
    {
        // Up to four objects hear an event: each collider's own object, then its body's object if
        // that is another one. If A is a car's child collider and B a trigger without a body, the
        // child hears first, then the car's root, then the trigger's object.
        DeliverSide(e, e.ObjectA, e.A, e.B, e.BodyB ?? e.ObjectB);
        if (e.BodyA is { } bodyA && !ReferenceEquals(bodyA, e.ObjectA))
            DeliverSide(e, bodyA, e.A, e.B, e.BodyB ?? e.ObjectB);
        DeliverSide(e, e.ObjectB, e.B, e.A, e.BodyA ?? e.ObjectA);
        if (e.BodyB is { } bodyB && !ReferenceEquals(bodyB, e.ObjectB))
            DeliverSide(e, bodyB, e.B, e.A, e.BodyA ?? e.ObjectA);
    }

    private void DeliverSide(in PhysicsEvent e, SceneObject receiver, Collider2D self, Collider2D other,
        SceneObject otherOwner)
    {
        var flag = e.Kind switch
        {
            PhysicsEventKind.TriggerEnter => ComponentCalls.TriggerEnter,
            PhysicsEventKind.TriggerExit => ComponentCalls.TriggerExit,
            _ => ComponentCalls.ContactBegin,
        };
        var comps = receiver.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Checked just before the call, so a component disabled by an earlier callback is
            // skipped.
            if ((c.Calls & flag) == 0 || !c.IsActiveAndEnabled)
                continue;
            try
            {
                switch (e.Kind)
                {
                    case PhysicsEventKind.TriggerEnter: c.InvokeTriggerEnter(other); break;
                    case PhysicsEventKind.TriggerExit: c.InvokeTriggerExit(other); break;
                    default: c.InvokeContactBegin(new Contact2D(self, other, otherOwner, e.Point)); break;
                }
            }
            catch (Exception ex)
            {
                // Caught per component, so one failing callback does not keep the others from
                // being called.
                _world.Log.Exception(ex, $"{e.Kind} callback of '{c}' failed");
            }
        }
    }
}
