namespace Carena.Engine.Physics;

/// <summary>Where a tracked pair stands between its discovery and its end.</summary>
internal enum PairState
{
    /// <summary>Found by the pass; its begin callback has not been delivered yet.</summary>
    BeginPending,

    /// <summary>Its begin callback was delivered (or is being delivered): its end is reported.</summary>
    Active,
}

/// <summary>Two colliders known to overlap; A is the one created first.</summary>
/// <remarks>
/// Each pair sits in two intrusive lists, one per collider, so tracking overlaps needs no storage per collider
/// and a pair is linked and unlinked without searching.
/// </remarks>
internal sealed class ColliderPair
{
    public Collider2D A = null!;
    public Collider2D B = null!;
    public bool IsTrigger;
    public PairState State;
    public int TestedPass;

    // Bumped each time the pair is recycled, so an event can tell whether its pair still lives.
    public int Serial;

    private ColliderPair? _nextA, _prevA, _nextB, _prevB;

    public Collider2D Other(Collider2D c) => ReferenceEquals(c, A) ? B : A;

    /// <summary>The next pair in the list of one of the two colliders.</summary>
    public ColliderPair? Next(Collider2D c) => ReferenceEquals(c, A) ? _nextA : _nextB;

    public void Link()
    {
        PushFront(A);
        PushFront(B);
    }

    public void Unlink()
    {
        Unlink(A);
        Unlink(B);
    }

    private ColliderPair? Prev(Collider2D c) => ReferenceEquals(c, A) ? _prevA : _prevB;

    private void SetNext(Collider2D c, ColliderPair? p)
    {
        if (ReferenceEquals(c, A)) _nextA = p;
        else _nextB = p;
    }

    private void SetPrev(Collider2D c, ColliderPair? p)
    {
        if (ReferenceEquals(c, A)) _prevA = p;
        else _prevB = p;
    }

    private void PushFront(Collider2D c)
    {
        var head = c.FirstPair;
        SetNext(c, head);
        SetPrev(c, null);
        head?.SetPrev(c, this);
        c.FirstPair = this;
    }

    private void Unlink(Collider2D c)
    {
        var prev = Prev(c);
        var next = Next(c);
        if (prev is null) c.FirstPair = next;
        else prev.SetNext(c, next);
        next?.SetPrev(c, prev);
        SetNext(c, null);
        SetPrev(c, null);
    }
}
