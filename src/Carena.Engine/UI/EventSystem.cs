using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>Routes the pointer to the UI: each frame a UI ray cast at the pointer, then press, release, click, drag and wheel events.</summary>
/// <remarks>
/// <para>
/// One per world: the enabled one is <see cref="UIRegistry.EventSystem"/> (and <see cref="Current"/> for the current
/// world). It reads the left pointer button of <see cref="InputState"/> in its update, which runs every frame even
/// while the game is paused.
/// </para>
/// <para>
/// A press goes to the first <see cref="IPointerDownHandler"/> on the topmost hit object or up its ancestors.
/// A click goes to the first <see cref="IPointerClickHandler"/> found the same way at the press, and only when the
/// release finds that same handler under the pointer. A drag goes to the first <see cref="IDragHandler"/> once the
/// pointer has moved <see cref="DragThreshold"/> pixels; when that is another object than the pressed one (a list
/// dragged by one of its buttons) the press is cancelled, with a pointer-up and no click. The wheel goes to the
/// first <see cref="IScrollHandler"/> under the pointer.
/// </para>
/// </remarks>
public sealed class EventSystem : Component
{
    private readonly List<RaycastResult> _hits = [];
    private readonly List<RaycastResult> _probe = [];
    private PointerEventData? _data;
    private UIRegistry? _registry;
    private bool _pressed;
    private bool _dragging;
    private bool _cancelled;
    private Component? _down;
    private Component? _click;
    private Component? _drag;
    private SceneObject? _pressObject;
    private Vector2 _last;

    // What the last ray cast saw: it is repeated only when one of these differs or a button or the wheel acts.
    private bool _hitsValid;
    private Vector2 _hitPosition;
    private int _hitChanges;
    private long _hitCanvasStamp;

    /// <summary>The enabled event system of the current world, or null.</summary>
    public static EventSystem? Current => World.CurrentOrNull is { } w ? UIRegistry.Of(w).EventSystem : null;

    /// <summary>Pixels the pointer must move while pressed before a drag starts.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The topmost UI object under the pointer as of this frame's update, or null.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>The object that took the current press, or null when the pointer is up.</summary>
    public SceneObject? PressTarget => _pressed && !_cancelled ? _pressObject : null;

    /// <summary>True while a drag is on.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The input field being edited, or null.</summary>
    public InputField? FocusedField { get; internal set; }

    /// <summary>True when the keys belong to text editing this frame (a field is focused, or editing ended this frame).</summary>
    /// <remarks>Shortcuts such as Escape for pause check this so that ending an edit does not also pause.</remarks>
    public bool IsEditingText => FocusedField is not null || KeyboardUsedFrame == Time.FrameCount;

    /// <summary>True when a raycast-target UI element is under the pointer now.</summary>
    public bool IsPointerOverUI => IsPointerOverUIAt(InputState.Of(World).PointerPosition);

    internal long KeyboardUsedFrame { get; set; } = -1;

    private UIRegistry Registry => _registry ??= UIRegistry.Of(World);

    private PointerEventData Data => _data ??= new PointerEventData(this);

    /// <summary>True when a raycast-target UI element is under a screen point.</summary>
    public bool IsPointerOverUIAt(Vector2 screenPoint)
    {
        Registry.RaycastAll(screenPoint, _probe);
        return _probe.Count > 0;
    }

    /// <summary>Lists the UI elements under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => Registry.RaycastAll(screenPoint, results);

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var r = Registry;
        if (r.EventSystem is { } other && other != this && other.IsActiveAndEnabled)
            World.Log.Warning($"A second event system '{Name}' was enabled; it replaces '{other.Name}'.");
        r.EventSystem = this;
        _last = InputState.Of(World).PointerPosition;
        _hitsValid = false;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (Registry.EventSystem == this)
            Registry.EventSystem = null;
        FocusedField?.DeactivateInputField();
        ResetPress();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var input = InputState.Of(World);
        var pos = input.PointerPosition;
        var data = Data;
        data.Position = pos;
        data.Delta = pos - _last;
        data.ScrollDelta = input.WheelDelta;
        bool down = input.GetMouseButtonDown(MouseButton.Left);
        bool up = input.GetMouseButtonUp(MouseButton.Left);
        if (NeedsRaycast(pos, down || up || data.ScrollDelta != 0f))
        {
            Registry.RaycastAll(pos, _hits);
            Hovered = _hits.Count > 0 ? _hits[0].SceneObject : null;
        }
        data.Hovered = Hovered;

        if (down)
            Press(pos);
        if (_pressed)
            Move(pos);
        if (_pressed && (up || !input.GetMouseButton(MouseButton.Left)))
            Release();
        if (data.ScrollDelta != 0f && Hovered is not null && Find<IScrollHandler>(Hovered, out var scroll))
            ((IScrollHandler)scroll!).OnScroll(data);
        _last = pos;
    }

    // The ray cast depends only on the pointer's position and the UI; the UI's changes are counted by the world
    // (see UIRegistry.MarkChanged) and the canvases' screen placement is stamped. Counts are taken before the
    // cast, so a layout the cast itself settles is hit-tested once more the next frame.
    private bool NeedsRaycast(Vector2 pos, bool acting)
    {
        int changes = World.UIChanges;
        bool placed = Registry.TryGetCanvasStamp(out long stamp);
        bool same = _hitsValid && placed && pos == _hitPosition && changes == _hitChanges && stamp == _hitCanvasStamp;
        _hitsValid = placed;
        _hitPosition = pos;
        _hitChanges = changes;
        _hitCanvasStamp = stamp;
        return !same || acting;
    }

    private void Press(Vector2 pos)
    {
        var data = Data;
        ResetPress();
        _pressed = true;
        data.PressPosition = pos;
        var hovered = Hovered;
        InputField? field = null;
        if (hovered is not null && Find<InputField>(hovered, out var f))
            field = (InputField)f!;
        if (FocusedField is { } focused && focused != field)
            focused.DeactivateInputField();
        if (hovered is null)
            return;
        Find<IPointerDownHandler>(hovered, out _down);
        Find<IPointerClickHandler>(hovered, out _click);
        Find<IDragHandler>(hovered, out _drag);
        _pressObject = _down?.SceneObject ?? _click?.SceneObject;
        data.PressTarget = _pressObject;
        if (_down is IPointerDownHandler d)
            d.OnPointerDown(data);
    }

    private void Move(Vector2 pos)
    {
        var data = Data;
        if (_drag is not { IsActiveAndEnabled: true })
            return;
        if (!_dragging && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            data.Dragging = true;
            if (_drag.SceneObject != _pressObject)
            {
                if (!_cancelled && Live(_pressObject) is { } pressed && Handler<IPointerUpHandler>(pressed) is { } up)
                    up.OnPointerUp(data);
                _cancelled = true;
            }
            if (_drag is IBeginDragHandler begin)
                begin.OnBeginDrag(data);
        }
        if (_dragging && data.Delta != Vector2.Zero)
            ((IDragHandler)_drag).OnDrag(data);
    }

    private void Release()
    {
        var data = Data;
        if (!_cancelled && Live(_pressObject) is { } pressed && Handler<IPointerUpHandler>(pressed) is { } up)
            up.OnPointerUp(data);
        if (!_cancelled && _click is { IsActiveAndEnabled: true } click && Hovered is not null &&
            Find<IPointerClickHandler>(Hovered, out var now) && now == click)
            ((IPointerClickHandler)click).OnPointerClick(data);
        if (_dragging && _drag is IEndDragHandler { } end && _drag.IsActiveAndEnabled)
            end.OnEndDrag(data);
        ResetPress();
    }

    private void ResetPress()
    {
        _pressed = false;
        _dragging = false;
        _cancelled = false;
        _down = null;
        _click = null;
        _drag = null;
        _pressObject = null;
        if (_data is not null)
        {
            _data.Dragging = false;
            _data.PressTarget = null;
        }
    }

    private static SceneObject? Live(SceneObject? o) => o is { IsDestroyed: false, ActiveInHierarchy: true } ? o : null;

    private static T? Handler<T>(SceneObject o) where T : class
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].IsActiveAndEnabled)
                return t;
        return null;
    }

    /// <summary>The first enabled component of type T on an object or up its ancestors.</summary>
    internal static bool Find<T>(SceneObject start, out Component? found) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T && c.IsActiveAndEnabled)
                {
                    found = c;
                    return true;
                }
            }
        }
        found = null;
        return false;
    }
}
