using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Physics;

/// <summary>A 2D collision shape on a scene object: a trigger, or a solid that reports contacts.</summary>
/// <remarks>
/// Bodies are moved by writing positions; nothing is simulated. A collider takes part in physics while
/// it is enabled and its object is active. Shapes are closed: touching shapes overlap.
/// Colliders of one body (or of one object without a body) never pair with each other.
/// </remarks>
[ReusableComponent]
public abstract class Collider2D : Component, ITransformListener
{
    private bool _isTrigger;
    private Vector2 _offset;

    // Shape in local units: the radius twice for a circle, the size for a box.
    private protected Vector2 LocalSize;

    // Physics state, owned by the world's PhysicsWorld2D while registered.
    internal readonly bool IsCircle;
    internal PhysicsWorld2D? Registry;
    internal int AllIndex = -1;
    internal bool ShapeDirty;
    internal bool PairDirty;
    internal int ProcessedPass;
    internal int SeenStamp;
    internal int LayerCache;
    internal ColliderPair? FirstPair;

    // World shape, refreshed by the physics world before a pass or a query.
    internal Vector2 WorldCenter;
    internal Vector2 WorldAxis = Vector2.UnitX;
    internal Vector2 WorldHalf;
    internal Vector2 AabbMin;
    internal Vector2 AabbMax;
    internal bool Finite;

    // Grid placement.
    [KeptOnReuse]
    internal GridCell[] Cells = [];
    internal int CellCount;
    internal int CellX0, CellY0, CellX1, CellY1;
    internal int GridLayer = -1;
    internal bool InGrid;
    internal bool InLarge;

    // Nearest body, cached per hierarchy generation of the physics world.
    internal Rigidbody2D? BodyCache;
    internal int BodyGeneration = -1;

    private protected Collider2D(bool circle) => IsCircle = circle;

    /// <summary>A trigger reports enter and exit; two solids report contact begin.</summary>
    /// <remarks>Switching it while the collider takes part ends its overlaps; they begin again next pass.</remarks>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            var registry = Registry;
            registry?.Unregister(this);
            _isTrigger = value;
            registry?.Register(this);
        }
    }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Registry?.MarkMoved(this);
        }
    }

    /// <summary>The world-space box around the shape.</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (Registry is null || ShapeDirty)
                RefreshWorldShape();
            return new Bounds2D(AabbMin, AabbMax);
        }
    }

    /// <summary>The nearest body on this object or an ancestor, or null.</summary>
    public Rigidbody2D? AttachedRigidbody => SceneObjectOrNull is null ? null : PhysicsWorld2D.FindBody(this);

    /// <summary>True when a world point lies in the shape (its edge included).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (Registry is null || ShapeDirty)
            RefreshWorldShape();
        return ShapeMath.ContainsPoint(this, point);
    }

    private protected void OnShapeChanged() => Registry?.MarkMoved(this);

    /// <inheritdoc/>
    protected sealed override void OnEnable() => World.Physics.Register(this);

    /// <inheritdoc/>
    protected sealed override void OnDisable() => Registry?.Unregister(this);

    void ITransformListener.OnTransformChanged() => Registry?.MarkMoved(this);

    /// <summary>Recomputes the world shape and its box from the transform.</summary>
    internal void RefreshWorldShape()
    {
        var t = Transform;
        var p = t.TransformPoint(new Vector3(_offset, 0f));
        var s = t.LossyScale;
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y);
        var c = new Vector2(p.X, p.Y);
        WorldCenter = c;
        Vector2 ext;
        if (IsCircle)
        {
            float r = MathF.Abs(LocalSize.X) * MathF.Max(sx, sy);
            WorldHalf = new Vector2(r, r);
            WorldAxis = Vector2.UnitX;
            ext = WorldHalf;
        }
        else
        {
            var h = new Vector2(MathF.Abs(LocalSize.X) * 0.5f * sx, MathF.Abs(LocalSize.Y) * 0.5f * sy);
            var x = Vector3.Transform(Vector3.UnitX, t.Rotation);
            var u = new Vector2(x.X, x.Y);
            float len = u.Length();
            u = len > 1e-6f ? u / len : Vector2.UnitX;
            WorldHalf = h;
            WorldAxis = u;
            float ax = MathF.Abs(u.X), ay = MathF.Abs(u.Y);
            ext = new Vector2(h.X * ax + h.Y * ay, h.X * ay + h.Y * ax);
        }
        AabbMin = c - ext;
        AabbMax = c + ext;
        Finite = float.IsFinite(AabbMin.X) && float.IsFinite(AabbMin.Y) &&
                 float.IsFinite(AabbMax.X) && float.IsFinite(AabbMax.Y);
    }
}
