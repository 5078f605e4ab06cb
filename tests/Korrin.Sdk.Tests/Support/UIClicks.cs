using Carena.Engine.Hosting;
using Carena.Engine.Input;
using Carena.Engine.UI;

namespace Korrin.Sdk.Tests.Support;

/// <summary>Clicks buttons of a headless game the way a player does.</summary>
public static class UIClicks
{
    /// <summary>The pointer goes down on the button's centre for a frame and comes up in the next.</summary>
    public static void Click(HeadlessHost host, Button button)
    {
        var input = InputState.Of(host.World);
        input.SetPointerPosition(button.GetComponent<RectTransform>()!.ScreenBounds.Center);
        input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        input.SetMouseButton(MouseButton.Left, false);
        host.Step();
    }
}
