using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Makes an on-screen button act on the press rather than on the release.</summary>
public sealed class ButtonDown : Component
{
    /// <summary>Listeners invoked when the button goes down.</summary>
    public UIEvent onButtonDown = new();

    /// <inheritdoc/>
    protected override void Start() => GetComponent<Button>()?.OnPress.AddListener(ButtonDownEvent);

    /// <summary>Invokes the listeners.</summary>
    public void ButtonDownEvent() => onButtonDown.Invoke();
}
