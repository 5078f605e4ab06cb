using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>The layout rectangle of a UI element: anchors in its parent's rectangle, a pivot, a size and a position.</summary>
/// <remarks>
/// <para>
/// Coordinates are canvas units with y up. The anchors pick two points of the parent's rectangle (0 to 1 of its
/// width and height); the element's size is the distance between them plus <see cref="SizeDelta"/>, and its pivot
/// sits at the anchors' pivot-weighted point moved by <see cref="AnchoredPosition"/>. The element's own space has
/// its origin at the pivot, so <see cref="Rect"/> runs from -pivot × size to (1 - pivot) × size.
/// </para>
/// <para>
/// <see cref="AnchoredPosition"/> is the x and y of the object's <see cref="Transform.LocalPosition"/>, and the
/// transform's local scale and turn about z scale and turn the element about its pivot, so the animator's slide,
/// scale and turn tracks move UI elements too. The transform's world position means nothing for UI elements.
/// </para>
/// <para>Rectangles are worked out when read and kept until something they depend on changes.</para>
/// </remarks>
public sealed class RectTransform : Component, ITransformListener
{
    private static int _nextStamp;

    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private int _version;

    private int _cachedVersion = -1;
    private int _cachedTransformVersion = -1;
    private int _cachedParentStamp = -1;
    private object? _cachedParent;
    private int _stamp;
    private Bounds2D _rect;
    private Matrix3x2 _localToCanvas = Matrix3x2.Identity;
    private Canvas? _canvas;

    // The parent's rectangle and this object's layout and canvas, as of a structure version of the world (parents
    // and components change rarely, rectangles are read many times a frame).
    private int _lookupVersion = -1;
    private RectTransform? _parentRect;
    private LayoutGroup? _group;
    private Canvas? _ownCanvas;

    // What the layout of this object last ran on: it runs again only when something it reads may have changed.
    private int _arrangedChanges = -1;
    private int _arrangedStructure = -1;
    private int _arrangedStamp = -1;

    /// <summary>Lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point the element is placed, scaled and turned by, as fractions of its own rectangle.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>The size beyond the distance between the anchors (the plain size when both anchors are one point).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The pivot's offset from its anchor point, in the parent's canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            Check(value);
            var p = Transform.LocalPosition;
            if (p.X != value.X || p.Y != value.Y)
                Transform.LocalPosition = new Vector3(value, p.Z);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The element's rectangle in its own space (origin at the pivot), in canvas units.</summary>
    public Bounds2D Rect
    {
        get
        {
            EnsureUpToDate();
            return _rect;
        }
    }

    /// <summary>The element's size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Maps the element's own space to its canvas's space (canvas units, origin at the canvas's lower left).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            EnsureUpToDate();
            return _localToCanvas;
        }
    }

    /// <summary>The canvas at the root of the element's hierarchy, or null when it is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            EnsureUpToDate();
            return _canvas;
        }
    }

    /// <summary>Maps the element's own space to screen pixels (identity when it is not under a canvas).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            EnsureUpToDate();
            return _canvas is null ? _localToCanvas : _localToCanvas * _canvas.CanvasToScreen;
        }
    }

    /// <summary>The box around the element's rectangle in canvas units.</summary>
    public Bounds2D CanvasBounds => BoundsOf(LocalToCanvas);

    /// <summary>The box around the element's rectangle in screen pixels (y up).</summary>
    public Bounds2D ScreenBounds => BoundsOf(LocalToScreen);

    internal int Stamp => _stamp;

    // The rectangle as last worked out, for layouts that run while it is being worked out.
    internal Bounds2D CurrentRect => _rect;

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent's rectangle, less a margin on every side.</summary>
    public void Stretch(float margin = 0f)
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SizeDelta = new Vector2(-2f * margin);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Pins anchors and pivot to one point of the parent and sets a plain size and position.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 size, Vector2 position)
    {
        SetAnchors(anchorAndPivot, anchorAndPivot);
        Pivot = anchorAndPivot;
        SizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>The four corners in screen pixels: lower left, upper left, upper right, lower right.</summary>
    public void GetScreenCorners(Span<Vector2> corners) => Corners(LocalToScreen, corners);

    /// <summary>The four corners in canvas units: lower left, upper left, upper right, lower right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners) => Corners(LocalToCanvas, corners);

    /// <summary>The four corners in world space (screen pixels at z 0 on a screen-space canvas), in corner order.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        Span<Vector2> c = stackalloc Vector2[4];
        GetCanvasCorners(c);
        var canvas = Canvas;
        for (int i = 0; i < 4; i++)
        {
            if (canvas is { RenderMode: CanvasRenderMode.WorldSpace })
                corners[i] = canvas.CanvasToWorld(c[i]);
            else
            {
                var s = canvas is null ? c[i] : Vector2.Transform(c[i], canvas.CanvasToScreen);
                corners[i] = new Vector3(s, 0f);
            }
        }
    }

    /// <summary>The point of the element's own space under a screen point; false when the mapping cannot be undone.</summary>
    public bool ScreenToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>True when a screen point lies on the element's rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>The element's placement within its parent's space (scale, turn, then move to the pivot's place).</summary>
    internal Matrix3x2 LocalToParent
    {
        get
        {
            EnsureUpToDate();
            var parent = ParentRect();
            if (parent is null || !Matrix3x2.Invert(parent._localToCanvas, out var inv))
                return _localToCanvas;
            return _localToCanvas * inv;
        }
    }

    internal override bool AffectsUIHits => true;

    void ITransformListener.OnTransformChanged() => MarkChangeIfSeen();

    // A rectangle that moves or resizes changes what the pointer hits, or where a layout puts things, only through
    // its children, a raycast target, mask, group, layout or canvas on its own object, or a layout of its parent:
    // a bare leaf (a joystick knob following the stick every frame) leaves the event system's last cast valid.
    private void MarkChangeIfSeen()
    {
        var o = SceneObjectOrNull;
        if (o is null)
            return;
        // Cheap tests only: a moving panel calls this for every element under it, every frame.
        var t = Transform;
        if (t.ChildCount > 0 || HasSeenPart(o) || t.Parent is { } parent && HasLayout(parent.SceneObject))
            MarkUIChanged();
    }

    private static bool HasSeenPart(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { RaycastTarget: true } or Mask or CanvasGroup or LayoutGroup or UI.Canvas)
                return true;
        return false;
    }

    private static bool HasLayout(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup)
                return true;
        return false;
    }

    /// <inheritdoc/>
    protected override void Awake() => Transform.AddListener(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => Transform.RemoveListener(this);

    internal RectTransform? ParentRect()
    {
        RefreshLookups();
        return _parentRect;
    }

    private void RefreshLookups()
    {
        var o = SceneObject;
        int version = o.World.StructureVersion;
        if (version == _lookupVersion)
            return;
        _parentRect = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        _group = o.GetComponent<LayoutGroup>();
        _ownCanvas = o.GetComponent<Canvas>();
        _lookupVersion = version;
    }

    internal void EnsureUpToDate()
    {
        ComputeIfNeeded();
        var group = _group;
        if (group is not { IsActiveAndEnabled: true })
            return;
        // A layout's placement depends only on this rectangle, the children and their values, its own settings and
        // the objects' active flags: each change of those moves the world's UI count, its structure version or this
        // rectangle's stamp, so while all three stand the children are where the layout put them.
        var world = SceneObject.World;
        if (_arrangedChanges == world.UIChanges && _arrangedStructure == world.StructureVersion && _arrangedStamp == _stamp)
            return;
        if (group.Apply(this))
            ComputeIfNeeded();
        _arrangedChanges = world.UIChanges;
        _arrangedStructure = world.StructureVersion;
        _arrangedStamp = _stamp;
    }

    private void ComputeIfNeeded()
    {
        RefreshLookups();
        var parent = _parentRect;
        Bounds2D parentRect;
        Matrix3x2 parentMatrix;
        int parentStamp;
        object? parentKey;
        Canvas? canvas;
        if (parent is not null)
        {
            parent.EnsureUpToDate();
            parentRect = parent._rect;
            parentMatrix = parent._localToCanvas;
            parentStamp = parent._stamp;
            parentKey = parent;
            canvas = parent._canvas;
        }
        else
        {
            canvas = _ownCanvas;
            canvas?.Refresh(this);
            parentRect = default;
            parentMatrix = Matrix3x2.Identity;
            parentStamp = canvas?.Version ?? 0;
            parentKey = canvas;
        }

        int tv = Transform.Version;
        if (_cachedVersion == _version && _cachedTransformVersion == tv && _cachedParentStamp == parentStamp &&
            ReferenceEquals(_cachedParent, parentKey) && _stamp != 0)
            return;

        if (parent is null)
        {
            // A root lays out in its own space: the canvas gives its rectangle; without one it keeps its own size.
            _rect = canvas is not null
                ? canvas.RootRect
                : new Bounds2D(-_pivot * Vector2.Max(_sizeDelta, Vector2.Zero), (Vector2.One - _pivot) * Vector2.Max(_sizeDelta, Vector2.Zero));
            _localToCanvas = Matrix3x2.Identity;
        }
        else
        {
            var pMin = parentRect.Min;
            var pSize = parentRect.Size;
            var aMin = pMin + _anchorMin * pSize;
            var aMax = pMin + _anchorMax * pSize;
            var size = Vector2.Max(aMax - aMin + _sizeDelta, Vector2.Zero);
            var pivotPos = aMin + (aMax - aMin) * _pivot + AnchoredPosition;
            _rect = new Bounds2D(-_pivot * size, (Vector2.One - _pivot) * size);
            var t = Transform;
            var s = t.LocalScale;
            float turn = t.LocalRotationZ;
            var local = Matrix3x2.CreateScale(s.X, s.Y);
            if (turn != 0f)
                local *= Matrix3x2.CreateRotation(turn * (MathF.PI / 180f));
            local *= Matrix3x2.CreateTranslation(pivotPos);
            _localToCanvas = local * parentMatrix;
        }
        _canvas = canvas;
        _cachedVersion = _version;
        _cachedTransformVersion = tv;
        _cachedParentStamp = parentStamp;
        _cachedParent = parentKey;
        _stamp = Interlocked.Increment(ref _nextStamp);
    }

    private Bounds2D BoundsOf(Matrix3x2 m)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(m, c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new Bounds2D(min, max);
    }

    private void Corners(Matrix3x2 m, Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = Vector2.Transform(r.Min, m);
        corners[1] = Vector2.Transform(new Vector2(r.Min.X, r.Max.Y), m);
        corners[2] = Vector2.Transform(r.Max, m);
        corners[3] = Vector2.Transform(new Vector2(r.Max.X, r.Min.Y), m);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        Check(value);
        if (field == value)
            return;
        field = value;
        _version++;
        MarkChangeIfSeen();
    }

    private static void Check(Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            throw new ArgumentOutOfRangeException(nameof(value), value, "UI geometry must be finite numbers.");
    }
}
