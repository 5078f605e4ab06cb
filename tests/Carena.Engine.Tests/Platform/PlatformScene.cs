using Carena.Engine.Hosting;
using Carena.Engine.Input;
using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.Platform;

/// <summary>A headless world with the sponsor network, frames of 0.05 s and a pointer that clicks buttons.</summary>
internal sealed class PlatformScene : IDisposable
{
    public PlatformScene(SponsorAdSettings? settings = null)
    {
        Host = new HeadlessHost(seed: 1, frameDelta: 0.05);
        Network = new SponsorAdNetwork(World, settings);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public SponsorAdNetwork Network { get; }

    public SponsorAdsView View => Network.View;

    public void Seconds(double seconds) => Host.RunFor(seconds);

    public void Frames(int frames = 1) => Host.Step(frames);

    /// <summary>Clicks a button the way a player does: down for a frame on its centre, then up.</summary>
    public void Click(Button button)
    {
        var input = InputState.Of(World);
        input.SetPointerPosition(button.GetComponent<RectTransform>()!.ScreenBounds.Center);
        input.SetMouseButton(MouseButton.Left, true);
        Frames();
        input.SetMouseButton(MouseButton.Left, false);
        Frames();
    }

    public void Dispose() => World.Dispose();
}
