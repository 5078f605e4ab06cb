using System.Numerics;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Engine.Input;

/// <summary>Drives an on-screen <see cref="Joystick"/> with pointer drags that start away from the UI.</summary>
/// <remarks>
/// A press of the left pointer button (a touch) where no raycast-target UI element lies starts a drag of the stick;
/// moving while held moves it, releasing ends it. A press that lands on a button, a panel or any other UI element is
/// left to the UI. When no drag is on, the stick reads the keys (WASD, arrows) and the gamepad's left stick through
/// its virtual axes, so <see cref="Horizontal"/> and <see cref="Vertical"/> are always in [-1, 1].
/// </remarks>
public sealed class JoystickDriver : Component
{
    private readonly List<RaycastResult> _hits = [];
    private Joystick? _joystick;
    private bool _driving;

    /// <summary>The stick driven (the one on the same object unless set).</summary>
    public Joystick? Joystick
    {
        get => _joystick ??= GetComponent<Joystick>();
        set => _joystick = value;
    }

    /// <summary>True while a pointer drag started by this driver is on.</summary>
    public bool IsDriving => _driving;

    /// <summary>Left-right value of the stick in [-1, 1].</summary>
    public float Horizontal => Joystick?.Horizontal ?? 0f;

    /// <summary>Down-up value of the stick in [-1, 1].</summary>
    public float Vertical => Joystick?.Vertical ?? 0f;

    /// <inheritdoc/>
    protected override void Update()
    {
        var stick = Joystick;
        if (stick is null)
            return;
        var input = InputState.Of(World);
        var pos = input.PointerPosition;
        if (!_driving && input.GetMouseButtonDown(MouseButton.Left) && !StartsOnUI(pos))
        {
            stick.BeginDrag(pos);
            _driving = stick.IsDragging;
        }
        if (!_driving)
            return;
        if (input.GetMouseButton(MouseButton.Left))
            stick.Drag(pos);
        else
        {
            stick.Drag(pos);
            stick.EndDrag();
            _driving = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (_driving)
            Joystick?.EndDrag();
        _driving = false;
    }

    private bool StartsOnUI(Vector2 pos)
    {
        UIRegistry.Of(World).RaycastAll(pos, _hits);
        return _hits.Count > 0;
    }
}
