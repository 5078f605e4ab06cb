using Carena.Engine.Input;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>A pressable UI element: press listeners act when the pointer goes down on it, click listeners when it comes up on it.</summary>
/// <remarks>
/// <para>
/// A button that is not <see cref="Interactable"/> (or sits under a canvas group that is not) ignores the pointer
/// entirely. A click needs the press to have gone to this button and the release to happen over it; dragging a
/// list by the button cancels the click.
/// </para>
/// <para>
/// The target graphic's <see cref="Graphic.Tint"/> shows the state: <see cref="NormalColor"/>, <see cref="PressedColor"/>
/// while held, <see cref="DisabledColor"/> when not interactable. With <see cref="VirtualButtonName"/> set, the
/// button also holds that virtual input button while pressed (a boost button read like a key).
/// </para>
/// </remarks>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Graphic? _target;
    private bool _holdsVirtual;

    /// <summary>Listeners called when the pointer goes down on the button.</summary>
    public UIEvent OnPress { get; } = new();

    /// <summary>Listeners called when a press on the button is released over it.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>The button reacts to the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the button's state (the first graphic on its object unless set).</summary>
    public Graphic? TargetGraphic
    {
        get => _target ??= GetComponent<Graphic>();
        set => _target = value;
    }

    /// <summary>Tint when idle.</summary>
    public Color NormalColor { get; set; } = Color.White;

    /// <summary>Tint while held.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint when not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>A virtual input button held while this button is pressed, or null.</summary>
    public string? VirtualButtonName { get; set; }

    /// <summary>True while a press on the button is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True when the button reacts now: interactable, enabled, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        IsPressed = true;
        HoldVirtual(true);
        ApplyTint();
        OnPress.Invoke();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => EndPress();

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            OnClick.Invoke();
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => ApplyTint();

    /// <inheritdoc/>
    protected override void OnEnable() => ApplyTint();

    /// <inheritdoc/>
    protected override void OnDisable() => EndPress();

    private void EndPress()
    {
        IsPressed = false;
        HoldVirtual(false);
        ApplyTint();
    }

    private void HoldVirtual(bool held)
    {
        if (VirtualButtonName is not { } name || held == _holdsVirtual)
            return;
        try
        {
            InputState.Of(World).SetVirtualButton(name, held);
            _holdsVirtual = held;
        }
        catch (ArgumentException e)
        {
            World.Log.Error($"Button '{Name}': {e.Message}");
            VirtualButtonName = null;
        }
    }

    private void ApplyTint()
    {
        if (TargetGraphic is not { } g)
            return;
        g.Tint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}
