using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Input;

/// <summary>The on-screen stick the player steers with: a pointer drag, or the keys and gamepad stick through the virtual axes.</summary>
/// <remarks>
/// <para>
/// While a drag is on, the value is the drag's offset from its origin divided by <see cref="Radius"/>, the offset
/// first clamped to the radius: a vector of length at most 1, not normalised. Otherwise the value is the virtual
/// axes <see cref="HorizontalAxis"/> and <see cref="VerticalAxis"/>, each in [-1, 1]. The drag wins while it lasts.
/// </para>
/// <para>
/// The UI decides when a drag starts (outside any UI element) and calls <see cref="BeginDrag"/>, <see cref="Drag"/>
/// and <see cref="EndDrag"/> with screen pixels. The value is worked out when read, so the stick costs nothing per
/// frame. A disabled or inactive stick reads (0, 0) and drops its drag.
/// </para>
/// </remarks>
public sealed class Joystick : Component
{
    private InputState? _input;
    private bool _dragging;
    private Vector2 _dragOrigin;
    private Vector2 _dragPosition;
    private float _radius = 90f;

    /// <summary>How far from its origin the handle can go, in screen pixels.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A joystick radius must be a positive number of pixels.");
            _radius = value;
        }
    }

    /// <summary>Fraction of the radius within which a drag reads as centred.</summary>
    public float DeadZone { get; set; }

    /// <summary>The stick is drawn only while dragged (otherwise it rests at <see cref="RestPosition"/>).</summary>
    public bool HideOnRelease { get; set; }

    /// <summary>A drag puts the stick where it starts; when false the stick stays at <see cref="RestPosition"/>.</summary>
    public bool Floating { get; set; } = true;

    /// <summary>Where the stick sits when not dragged, in screen pixels.</summary>
    public Vector2 RestPosition { get; set; } = new(160f, 160f);

    /// <summary>Take the keys and gamepad stick (through the virtual axes) when no drag is on.</summary>
    public bool UseVirtualAxes { get; set; } = true;

    /// <summary>The virtual axis read for <see cref="Horizontal"/>.</summary>
    public string HorizontalAxis { get; set; } = "Horizontal";

    /// <summary>The virtual axis read for <see cref="Vertical"/>.</summary>
    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>A pointer drag is on.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The stick should be drawn: dragged, or not set to hide on release.</summary>
    public bool IsVisible => IsActiveAndEnabled && (_dragging || !HideOnRelease);

    /// <summary>Both axes, each in [-1, 1].</summary>
    public Vector2 Value
    {
        get
        {
            if (!IsActiveAndEnabled)
                return Vector2.Zero;
            if (_dragging)
                return DragValue();
            if (!UseVirtualAxes)
                return Vector2.Zero;
            var input = _input ??= InputState.Of(World);
            return new Vector2(input.GetAxis(HorizontalAxis), input.GetAxis(VerticalAxis));
        }
    }

    /// <summary>Left-right value in [-1, 1].</summary>
    public float Horizontal => Value.X;

    /// <summary>Down-up value in [-1, 1].</summary>
    public float Vertical => Value.Y;

    /// <summary>Centre of the stick's base in screen pixels, for drawing.</summary>
    public Vector2 Origin => _dragging ? _dragOrigin : RestPosition;

    /// <summary>Centre of the stick's handle in screen pixels, for drawing.</summary>
    /// <remarks>Keys held on both axes read (1, 1); the handle is still drawn on the rim.</remarks>
    public Vector2 Handle
    {
        get
        {
            var v = Value;
            float len = v.Length();
            return Origin + (len > 1f ? v / len : v) * _radius;
        }
    }

    /// <summary>Starts a drag at a screen point.</summary>
    public void BeginDrag(Vector2 screenPosition)
    {
        if (!IsActiveAndEnabled)
            return;
        _dragging = true;
        _dragOrigin = Floating ? screenPosition : RestPosition;
        _dragPosition = screenPosition;
    }

    /// <summary>Moves the drag to a screen point (ignored when no drag is on).</summary>
    public void Drag(Vector2 screenPosition)
    {
        if (_dragging && float.IsFinite(screenPosition.X) && float.IsFinite(screenPosition.Y))
            _dragPosition = screenPosition;
    }

    /// <summary>Ends the drag; the stick returns to the centre.</summary>
    public void EndDrag() => _dragging = false;

    /// <inheritdoc/>
    protected override void OnDisable() => _dragging = false;

    private Vector2 DragValue()
    {
        var offset = _dragPosition - _dragOrigin;
        float len = offset.Length();
        if (len > _radius)
            offset *= _radius / len;
        var v = offset / _radius;
        return v.Length() <= DeadZone ? Vector2.Zero : v;
    }
}
